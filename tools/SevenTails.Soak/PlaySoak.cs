using System.Globalization;
using System.Text.Json;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Toolkit;

namespace SevenTails.Soak;

/// <summary>
/// The whole game booted headless in a fresh data folder and played by a <see cref="RandomPlayer"/>
/// for a span of game time. Watches for what a long session must not do: exceptions caught by the
/// engine's guards, memory that keeps growing, handlers, objects or routines that pile up, and a
/// stored settings file that disagrees with the game (checked after every finished level and each
/// minute), and a soft lock: a screen that stays the same for <see cref="SoftLockMinutes"/> game
/// minutes while the player goes on clicking. Prints the managed heap and the resident memory per
/// game hour; the exit code is 1 when something unexpected happened. An exception that gets past
/// the engine's guards ends the run with its report, not the soak.
/// </summary>
/// <param name="lockAt">
/// Game minute from which the stage takes no taps, the way a soft lock of the game's own would: to
/// see the soak catch one. Null for a run as it comes.
/// </param>
sealed class PlaySoak(double minutes, int seed, TextWriter output, double? lockAt = null)
{
    const double SampleSeconds = 60;
    /// <summary>A screen unchanged this long, with the player clicking all the while, is a soft lock.</summary>
    public const double SoftLockMinutes = 5;
    /// <summary>The first game minutes load every window and fill the caches: memory is judged after them.</summary>
    const double WarmUpMinutes = 120;
    /// <summary>Over this many game minutes after the warm-up, the managed heap may move this much and no more.</summary>
    const double FlatSpanMinutes = 10_000, FlatManagedMB = 2;

    readonly List<string> _exceptions = new();
    readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);
    readonly List<string> _settingsFaults = new();
    // Room for every sample from the start, so that the soak's own record does not grow the heap it measures.
    readonly List<Sample> _samples = new((int)Math.Min(minutes + 2, 1_000_000));
    readonly HashSet<string> _windowsSeen = new(StringComparer.Ordinal);
    readonly HashSet<int> _levelsEntered = new();
    int _levelsFinished, _settingsChecks, _levelPlayMissing;

    string? _softLock, _escaped, _quitEarly;
    bool _quitTakenAway;
    double _playedMinutes;

    record struct Sample(double GameMinutes, long ManagedBytes, long ResidentBytes, int Handlers, int UiObjects, int SceneObjects, int Routines, int Animations, int LanguageListeners);

    public int Run()
    {
        string root = Path.Combine(Path.GetTempPath(), "seventails-soak-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(root, "data");
        var options = LaunchOptions.Parse(["--headless", "--data-dir", data, "--network", "online", "--assets", Path.Combine(AppContext.BaseDirectory, "assets")]);
        var runtime = GameBoot.CreateRuntime(options, new HostDevices(new ManualClock(), null, null, null, new RecordingUrlOpener()), 640, 1136);
        runtime.Log.ToConsole = false;
        runtime.Log.AddListener(Listen);
        var random = new Random(seed);
        var player = new RandomPlayer(runtime, random, CurrentStepSpot);
        var started = DateTime.UtcNow;
        try
        {
            if (!GameBoot.Start(runtime, options, new StartScene(), null, out _)) return Fail("the game did not start");
            var host = new HeadlessHost(runtime);
            double end = minutes * 60, nextSample = 0, nextLook = 0, changedAt = 0;
            int finishedBefore = 0, screen = 0;
            try
            {
                while (runtime.Time.Time < end && !runtime.QuitRequested && _softLock is null)
                {
                    TakeQuitAway();
                    player.BeforeFrame();
                    if (lockAt is double at && runtime.Time.Time >= at * 60 && Stage.HasCurrent) Stage.Current.Touchable = false;
                    host.Frame();
                    Observe(ref finishedBefore, runtime);
                    double now = runtime.Time.Time;
                    if (now >= nextLook)
                    {
                        nextLook = now + 1;
                        int seen = Screen();
                        if (seen != screen) (screen, changedAt) = (seen, now);
                        else if (now - changedAt >= SoftLockMinutes * 60)
                            _softLock = string.Create(CultureInfo.InvariantCulture, $"the screen has not changed for {SoftLockMinutes} game minutes (since {changedAt / 60:0.0} min), {player.Clicks} clicks in: {DescribeScreen()}");
                    }
                    if (now >= nextSample)
                    {
                        nextSample += SampleSeconds;
                        _samples.Add(Measure(runtime));
                        CheckSettings(runtime, "each minute");
                    }
                }
                _playedMinutes = runtime.Time.Time / 60;
                if (runtime.QuitRequested) _quitEarly = string.Create(CultureInfo.InvariantCulture, $"the game was asked to quit at {_playedMinutes:0.0} game minutes, {player.Clicks} clicks in");
                runtime.Quit();
                CheckSettings(runtime, "after quitting");
            }
            catch (Exception ex)
            {
                // Past every guard of the engine: the game is in no state to go on, but the run still reports.
                _playedMinutes = runtime.Time.Time / 60;
                _escaped = string.Create(CultureInfo.InvariantCulture, $"{runtime.Time.Time:0.0} s: {ex.GetType().Name}: {ex.Message} | {ex.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
            }
        }
        finally
        {
            runtime.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return Report(player, DateTime.UtcNow - started);
    }

    /// <summary>The current step's object in the level on screen, once the dialogue has let go of the scene.</summary>
    static UIObject? CurrentStepSpot()
    {
        if (UIManager._instance?.GetWindow("LevelContentWin") is not Game.Windows.LevelContentWin { IsShowing: true } win || LevelManager._instance is not { } lm) return null;
        if (win.uiCtrls["character"].SelectedIndex != 2 || lm.isSucceed) return null;
        var triggers = lm.GetTiggerName();
        if (lm.curStep < 1 || lm.curStep > triggers.Length) return null;
        return (win.uiObjs["Com_Level"] as UILoader)?.Component?.GetChild("Btn_" + triggers[lm.curStep - 1]);
    }

    /// <summary>
    /// What the player sees, as one number: the open windows and the pages of their controllers, the
    /// level and step under way, and whether the stage takes taps. Texts are left out: the stamina
    /// countdown changes its text every second on a screen that is stuck all the same.
    /// </summary>
    static int Screen()
    {
        var hash = new HashCode();
        if (UIManager._instance is { } ui)
            foreach (var name in ui.GetAllOpenWindows())
            {
                hash.Add(name);
                if (ui.GetWindow(name) is UIBase window)
                    foreach (var controller in window.uiCtrls.Values) hash.Add(controller.SelectedIndex);
            }
        if (LevelManager._instance is { } lm) hash.Add((lm.curLevel, lm.curStep, lm.isSucceed));
        if (Stage.HasCurrent) hash.Add(Stage.Current.Touchable);
        return hash.ToHashCode();
    }

    static string DescribeScreen()
    {
        if (UIManager._instance is not { } ui) return "no window manager";
        var parts = ui.GetAllOpenWindows().Select(name => ui.GetWindow(name) is UIBase w
            ? name + "(" + string.Join(",", w.uiCtrls.Select(c => $"{c.Key}={c.Value.SelectedIndex}")) + ")"
            : name);
        string level = LevelManager._instance is { } lm ? $"; level {lm.curLevel} step {lm.curStep}" : "";
        return string.Join(" ", parts) + level + (Stage.HasCurrent && !Stage.Current.Touchable ? "; the stage takes no taps" : "");
    }

    /// <summary>
    /// The title's Quit button would end the run the first time the player found it: its handler
    /// goes once the title is up, like the debug keys the player never presses.
    /// </summary>
    void TakeQuitAway()
    {
        if (_quitTakenAway || UIManager._instance?.GetWindow("MainWin") is not UIBase main || !main.uiObjs.TryGetValue("Btn_Quit", out var quit)) return;
        quit.OnClick.Clear();
        _quitTakenAway = true;
    }

    void Listen(LogEntry e)
    {
        if (e.Level != LogLevel.Error) return;
        if (e.Message.StartsWith("exception in", StringComparison.Ordinal))
        {
            // While level play is not in the build, starting a level cannot work: that is counted, not failed.
            if (e.Message.Contains("'LevelContentWin': no class of that name", StringComparison.Ordinal))
            {
                _levelPlayMissing++;
                return;
            }
            string first = e.Message.Split('\n').Take(3).Aggregate((a, b) => a + " | " + b.Trim());
            lock (_exceptions) _exceptions.Add($"{e.GameTime:0.0} s: {first}");
            return;
        }
        // Errors are counted by their first words: the game reports damaged input this way, by design.
        string key = string.Join(' ', e.Message.Split(' ').Take(4));
        lock (_errors) _errors[key] = _errors.GetValueOrDefault(key) + 1;
    }

    void Observe(ref int finishedBefore, GameRuntime runtime)
    {
        if (UIManager._instance is not { } ui) return;
        foreach (var w in ui.GetAllOpenWindows()) _windowsSeen.Add(w);
        if (ui.IsOpenWindow("LevelContentWin") && LevelManager._instance is { } lm) _levelsEntered.Add(lm.curLevel);
        if (LevelManager._instance is not { } levels) return;
        int finished = levels.levelSchedule.isFinish.Count;
        if (finished != finishedBefore)
        {
            if (finished > finishedBefore) _levelsFinished += finished - finishedBefore;
            finishedBefore = finished;
            CheckSettings(runtime, $"after level {finished}");
        }
    }

    /// <summary>The settings file as a fresh start would read it must hold exactly what the game holds.</summary>
    void CheckSettings(GameRuntime runtime, string when)
    {
        _settingsChecks++;
        string? path = runtime.Settings.FilePath;
        if (path is null || !File.Exists(path)) return; // nothing stored yet
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var ints = doc.RootElement.GetProperty("int");
            var texts = doc.RootElement.GetProperty("text");
            int stored = 0;
            foreach (var p in ints.EnumerateObject())
            {
                stored++;
                if (runtime.Settings.GetInt(p.Name, int.MinValue) != p.Value.GetInt64())
                    _settingsFaults.Add($"{when}: \"{p.Name}\" is {p.Value} in the file but {runtime.Settings.GetInt(p.Name)} in the game");
            }
            foreach (var p in texts.EnumerateObject())
            {
                stored++;
                if (runtime.Settings.GetString(p.Name, "\u0000") != p.Value.GetString())
                    _settingsFaults.Add($"{when}: \"{p.Name}\" differs between the file and the game");
            }
            if (stored != runtime.Settings.Keys.Count) _settingsFaults.Add($"{when}: the file holds {stored} keys, the game {runtime.Settings.Keys.Count}");
            int hp = runtime.Settings.GetInt(LevelManager.HpKey, 20);
            if (hp is < 0 or > 20) _settingsFaults.Add($"{when}: stored stamina {hp} is outside 0 to 20");
            if (LevelManager._instance is { } lm && texts.TryGetProperty(LevelManager.ScheduleKey, out var schedule) && schedule.GetString() is { } s && s != "0")
            {
                using var record = JsonDocument.Parse(s);
                int n = record.RootElement.GetProperty("isFinish").GetArrayLength();
                if (n != lm.levelSchedule.isFinish.Count) _settingsFaults.Add($"{when}: {n} finished levels stored, {lm.levelSchedule.isFinish.Count} in the game");
            }
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _settingsFaults.Add($"{when}: the settings file cannot be read: {ex.Message}");
        }
    }

    static Sample Measure(GameRuntime runtime)
    {
        int handlers = 0, objects = 0;
        if (Stage.HasCurrent)
        {
            var stage = Stage.Current;
            var seen = new HashSet<UIObject>(ReferenceEqualityComparer.Instance);
            void Walk(UIObject o)
            {
                if (!seen.Add(o)) return;
                objects++;
                handlers += o.HandlerCount;
                if (o is UIComponent c) for (int i = 0; i < c.NumChildren; i++) Walk(c.GetChildAt(i));
            }
            Walk(stage.Root);
            foreach (var w in stage.Windows) Walk(w); // hidden windows keep their handlers too
        }
        int sceneObjects = 0;
        void Count(GameObject g) { sceneObjects++; foreach (var c in g.Children) Count(c); }
        foreach (var r in runtime.Scene.Roots) Count(r);
        int language = Game.Data.LanguageManager._instance?.languageChange?.GetInvocationList().Length ?? 0;
        return new Sample(runtime.Time.Time / 60, GC.GetTotalMemory(forceFullCollection: true), ResidentBytes(), handlers, objects, sceneObjects,
            runtime.Routines.Count, Stage.HasCurrent ? Stage.Current.RunningAnimations : 0, language);
    }

    /// <summary>The process's resident memory, from /proc where there is one (the working set elsewhere).</summary>
    static long ResidentBytes()
    {
        try
        {
            if (File.Exists("/proc/self/statm"))
                return long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException) { }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    int Fail(string why)
    {
        output.WriteLine("soak: " + why);
        return 1;
    }

    int Report(RandomPlayer player, TimeSpan real)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"soak: {_playedMinutes:0.#} of {minutes:0.#} min of game time in {real.TotalSeconds:0} s, seed {seed}: {player.Clicks} clicks, {player.Keypresses} keys, {player.Resizes} resizes"));
        output.WriteLine($"screens seen: {string.Join(", ", _windowsSeen.Order())}");
        int levels = LevelManager._instance?.levelInfo.Count ?? 0;
        output.WriteLine($"levels: {_levelsEntered.Count} of {levels} entered ({string.Join(",", _levelsEntered.Order())}), {_levelsFinished} finished; settings checked {_settingsChecks} times");
        if (_levelPlayMissing > 0) output.WriteLine($"level play is not in this build: {_levelPlayMissing} starts of a level could not open it");
        // One line a game hour (and the last sample): managed heap after a full collection, resident memory.
        output.WriteLine("hour  minute  managed-MB  resident-MB  handlers  ui-objects  scene-objects  routines  animations  language-listeners");
        for (int i = 0; i < _samples.Count; i++)
        {
            if (i % 60 != 0 && i != _samples.Count - 1) continue;
            var s = _samples[i];
            output.WriteLine(string.Create(inv, $"{s.GameMinutes / 60,4:0}  {s.GameMinutes,6:0}  {s.ManagedBytes / 1048576.0,10:0.00}  {s.ResidentBytes / 1048576.0,11:0.0}  {s.Handlers,8}  {s.UiObjects,10}  {s.SceneObjects,13}  {s.Routines,8}  {s.Animations,10}  {s.LanguageListeners,18}"));
        }
        var problems = new List<string>();
        if (_escaped is not null) problems.Add("exception past the engine's guards, the run ended: " + _escaped);
        if (_softLock is not null) problems.Add("soft lock: " + _softLock);
        if (_quitEarly is not null) problems.Add("the run ended early: " + _quitEarly);
        problems.AddRange(Flatness());
        problems.AddRange(_exceptions.Select(e => "exception: " + e));
        problems.AddRange(_settingsFaults.Select(f => "settings: " + f));
        problems.AddRange(Growth());
        lock (_errors)
            foreach (var (k, n) in _errors.OrderByDescending(kv => kv.Value)) output.WriteLine($"logged error x{n}: {k} ...");
        foreach (var p in problems) output.WriteLine("PROBLEM " + p);
        output.WriteLine(problems.Count == 0 ? "soak: passed" : $"soak: {problems.Count} problems");
        return problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// The managed heap and resident memory over the last <see cref="FlatSpanMinutes"/> game minutes
    /// after the warm-up (or all of the run after it, when shorter): each end is the least of an hour
    /// of samples, so that a level that happens to be on screen does not count. The managed heap
    /// must stay within <see cref="FlatManagedMB"/> over a whole span; the resident memory is reported.
    /// </summary>
    IEnumerable<string> Flatness()
    {
        var after = _samples.Where(s => s.GameMinutes >= WarmUpMinutes).ToList();
        if (after.Count < 180) yield break;
        var span = after.Skip(Math.Max(0, after.Count - (int)FlatSpanMinutes)).ToList();
        var first = span.Take(60).ToList();
        var last = span.Skip(span.Count - 60).ToList();
        double managed = (last.Min(s => s.ManagedBytes) - first.Min(s => s.ManagedBytes)) / 1048576.0;
        double resident = (last.Min(s => s.ResidentBytes) - first.Min(s => s.ResidentBytes)) / 1048576.0;
        double minutesSpanned = last[^1].GameMinutes - first[0].GameMinutes;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory over {minutesSpanned:0} game minutes after the warm-up: managed heap {managed:+0.00;-0.00} MB, resident {resident:+0.0;-0.0} MB"));
        if (minutesSpanned >= FlatSpanMinutes - 120 && managed > FlatManagedMB)
            yield return string.Create(CultureInfo.InvariantCulture, $"the managed heap grew {managed:0.00} MB over {minutesSpanned:0} game minutes (at most {FlatManagedMB} MB)");
    }

    /// <summary>
    /// After a warm-up (the first samples load every window once), what keeps growing is a leak: the
    /// last third of the run is compared with the middle third, so a level that happens to be bigger
    /// does not count, only a steady climb.
    /// </summary>
    IEnumerable<string> Growth()
    {
        if (_samples.Count < 9) yield break;
        int third = _samples.Count / 3;
        var middle = _samples.Skip(third).Take(third).ToList();
        var last = _samples.Skip(2 * third).ToList();
        foreach (var (name, pick, slack) in new (string, Func<Sample, double>, double)[]
        {
            ("managed memory (MB)", s => s.ManagedBytes / 1048576.0, 8),
            ("handlers", s => s.Handlers, 20),
            ("ui objects", s => s.UiObjects, 50),
            ("scene objects", s => s.SceneObjects, 10),
            ("routines", s => s.Routines, 10),
            ("language listeners", s => s.LanguageListeners, 0),
        })
        {
            double before = middle.Max(pick), after = last.Max(pick);
            if (after > before + slack && last.Min(pick) > middle.Min(pick) + slack)
                yield return string.Create(CultureInfo.InvariantCulture, $"{name} keep growing: at most {before:0.#} in the middle of the run, {after:0.#} at its end");
        }
    }
}
