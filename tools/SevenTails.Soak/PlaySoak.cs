/*
 * Drives a headless game frame by frame from a seeded random player and turns what it sees into
 * printed figures and an exit code. Run owns the loop: input is queued, the frame runs, Observe
 * looks at the result, and at sample times Measure records sizes while CheckSettings compares the
 * settings file with the live values. Logged errors arrive by another path, through Listen, which
 * is registered before the game starts so that start-up errors are seen too. Findings collect in
 * fields without stopping the loop, and Report judges them at the end. The fields are not reset,
 * so one object serves one run.
 */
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
/// minute). Prints the figures; the exit code is 1 when something unexpected happened.
/// </summary>
sealed class PlaySoak(double minutes, int seed, TextWriter output)
{
    /// <summary>
    /// Game seconds between samples, so Growth's thirds are counted in game minutes, not real ones.
    /// </summary>
    const double SampleSeconds = 60;

    readonly List<string> _exceptions = new();
    /// <summary>
    /// Keyed by the first four words of the message. These counts are printed but do not affect the
    /// exit code.
    /// </summary>
    readonly Dictionary<string, int> _errors = new(StringComparer.Ordinal);
    readonly List<string> _settingsFaults = new();
    readonly List<Sample> _samples = new();
    readonly HashSet<string> _windowsSeen = new(StringComparer.Ordinal);
    readonly HashSet<int> _levelsEntered = new();
    int _levelsFinished, _settingsChecks, _levelPlayMissing;

    /// <summary>
    /// One row of the printed table. Growth judges these figures too, except Animations, which is
    /// shown only.
    /// </summary>
    record struct Sample(double GameMinutes, long ManagedBytes, int Handlers, int UiObjects, int SceneObjects, int Routines, int Animations, int LanguageListeners);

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
            // Returning here still passes through the finally block, so the runtime is disposed
            // and the folder deleted even when the start fails.
            if (!GameBoot.Start(runtime, options, new StartScene(), null, out _)) return Fail("the game did not start");
            var host = new HeadlessHost(runtime);
            // The first sample is due at time 0, so it is taken after the first frame; a 30 minute
            // run gives about 30 samples.
            double end = minutes * 60, nextSample = 0;
            int finishedBefore = 0;
            while (runtime.Time.Time < end && !runtime.QuitRequested)
            {
                // Input goes in before the frame so that this frame can handle it, and Observe
                // follows so that it sees the outcome.
                player.BeforeFrame();
                host.Frame();
                Observe(ref finishedBefore, runtime);
                if (runtime.Time.Time >= nextSample)
                {
                    nextSample += SampleSeconds;
                    _samples.Add(Measure(runtime));
                    CheckSettings(runtime, "each minute");
                }
            }
            runtime.Quit();
            CheckSettings(runtime, "after quitting");
        }
        finally
        {
            // Dispose comes before the delete so that the runtime has finished with the data
            // folder. A delete that fails with an IOException leaves a temporary folder behind but
            // does not change the result.
            runtime.Dispose();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        // The runtime is already disposed here, so Report works from the collected fields and the
        // static LevelManager instance, not from the runtime.
        return Report(player, DateTime.UtcNow - started);
    }

    /// <summary>The current step's object in the level on screen, once the dialogue has let go of the scene.</summary>
    static UIObject? CurrentStepSpot()
    {
        if (UIManager._instance?.GetWindow("LevelContentWin") is not Game.Windows.LevelContentWin { IsShowing: true } win || LevelManager._instance is not { } lm) return null;
        // A null result, here or below, sends the player back to its own choice of a clickable
        // object or a random point.
        if (win.uiCtrls["character"].SelectedIndex != 2 || lm.isSucceed) return null;
        var triggers = lm.GetTiggerName();
        // curStep counts from 1 while the array counts from 0: with three triggers, step 2 gives
        // "Btn_" plus triggers[1], and step 0 or 4 gives null.
        if (lm.curStep < 1 || lm.curStep > triggers.Length) return null;
        return (win.uiObjs["Com_Level"] as UILoader)?.Component?.GetChild("Btn_" + triggers[lm.curStep - 1]);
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
            // Keeps the message's first three lines, joined with " | ", so that an exception with
            // a long stack trace takes one line of the report.
            string first = e.Message.Split('\n').Take(3).Aggregate((a, b) => a + " | " + b.Trim());
            lock (_exceptions) _exceptions.Add($"{e.GameTime:0.0} s: {first}");
            return;
        }
        // Errors are counted by their first words: the game reports damaged input this way, by design.
        string key = string.Join(' ', e.Message.Split(' ').Take(4));
        // Messages that differ only after the fourth word share a count: "could not load texture
        // a.png" and "could not load texture b.png" make "could not load texture" x2. The lock
        // keeps the read and the write of the count together if two threads log at once.
        lock (_errors) _errors[key] = _errors.GetValueOrDefault(key) + 1;
    }

    void Observe(ref int finishedBefore, GameRuntime runtime)
    {
        if (UIManager._instance is not { } ui) return;
        foreach (var w in ui.GetAllOpenWindows()) _windowsSeen.Add(w);
        if (ui.IsOpenWindow("LevelContentWin") && LevelManager._instance is { } lm) _levelsEntered.Add(lm.curLevel);
        if (LevelManager._instance is not { } levels) return;
        int finished = levels.levelSchedule.isFinish.Count;
        // The count can also fall, when progress is reset. The total then stays and only the
        // baseline moves, so going 0, 3, 0, 1 counts 4 finished levels. Either change triggers a
        // settings check.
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
        // Counted before the file is looked for, so the reported number includes checks made while
        // nothing was stored.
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
                // The unlikely default makes a key that the game lacks show up as a difference.
                // Reading the file's number as 64 bits lets one outside the int range be reported
                // as a mismatch too, rather than throw.
                if (runtime.Settings.GetInt(p.Name, int.MinValue) != p.Value.GetInt64())
                    _settingsFaults.Add($"{when}: \"{p.Name}\" is {p.Value} in the file but {runtime.Settings.GetInt(p.Name)} in the game");
            }
            foreach (var p in texts.EnumerateObject())
            {
                stored++;
                if (runtime.Settings.GetString(p.Name, "\u0000") != p.Value.GetString())
                    _settingsFaults.Add($"{when}: \"{p.Name}\" differs between the file and the game");
            }
            // The loops above go from file to game only; comparing the totals catches a key that
            // the game holds but the file lacks.
            if (stored != runtime.Settings.Keys.Count) _settingsFaults.Add($"{when}: the file holds {stored} keys, the game {runtime.Settings.Keys.Count}");
            int hp = runtime.Settings.GetInt(LevelManager.HpKey, 20);
            if (hp is < 0 or > 20) _settingsFaults.Add($"{when}: stored stamina {hp} is outside 0 to 20");
            // The text "0" is stored when there is no record. It has no isFinish property, so
            // parsing it as a record would wrongly be reported as an unreadable file.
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
            // Compared by reference, so an object reached both from the root and from the window
            // list is counted once.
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
        // The forced collection leaves out garbage that merely has not been collected yet, which
        // would otherwise look like growth.
        return new Sample(runtime.Time.Time / 60, GC.GetTotalMemory(forceFullCollection: true), handlers, objects, sceneObjects,
            runtime.Routines.Count, Stage.HasCurrent ? Stage.Current.RunningAnimations : 0, language);
    }

    int Fail(string why)
    {
        output.WriteLine("soak: " + why);
        return 1;
    }

    int Report(RandomPlayer player, TimeSpan real)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"soak: {minutes:0.#} min of game time in {real.TotalSeconds:0} s, seed {seed}: {player.Clicks} clicks, {player.Keypresses} keys, {player.Resizes} resizes"));
        output.WriteLine($"screens seen: {string.Join(", ", _windowsSeen.Order())}");
        int levels = LevelManager._instance?.levelInfo.Count ?? 0;
        output.WriteLine($"levels: {_levelsEntered.Count} of {levels} entered ({string.Join(",", _levelsEntered.Order())}), {_levelsFinished} finished; settings checked {_settingsChecks} times");
        if (_levelPlayMissing > 0) output.WriteLine($"level play is not in this build: {_levelPlayMissing} starts of a level could not open it");
        output.WriteLine("minute  managed-MB  handlers  ui-objects  scene-objects  routines  animations  language-listeners");
        foreach (var s in _samples)
            output.WriteLine(string.Create(inv, $"{s.GameMinutes,6:0}  {s.ManagedBytes / 1048576.0,10:0.0}  {s.Handlers,8}  {s.UiObjects,10}  {s.SceneObjects,13}  {s.Routines,8}  {s.Animations,10}  {s.LanguageListeners,18}"));
        // These three sources alone decide the exit code; the logged error counts and the level
        // starts that could not open are information.
        var problems = new List<string>();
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
    /// After a warm-up (the first samples load every window once), what keeps growing is a leak: the
    /// last third of the run is compared with the middle third, so a level that happens to be bigger
    /// does not count, only a steady climb.
    /// </summary>
    IEnumerable<string> Growth()
    {
        // Nine samples make three thirds of three, so a run shorter than about 8 game minutes is
        // not judged for growth.
        if (_samples.Count < 9) yield break;
        int third = _samples.Count / 3;
        var middle = _samples.Skip(third).Take(third).ToList();
        // Takes the remainder as well: 10 samples give a middle of samples 4 to 6 and a last part
        // of 7 to 10.
        var last = _samples.Skip(2 * third).ToList();
        // The last number is the rise tolerated, in the figure's own unit. With 0, a single extra
        // language listener is enough if both tests below see it.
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
            // Both the highest and the lowest value must rise by more than the slack. Handlers at
            // 100 to 140 and then 115 to 165 pass, since 115 is not above 120: the peak rose but
            // the count still fell back. At 125 to 165 they are reported.
            double before = middle.Max(pick), after = last.Max(pick);
            if (after > before + slack && last.Min(pick) > middle.Min(pick) + slack)
                yield return string.Create(CultureInfo.InvariantCulture, $"{name} keep growing: at most {before:0.#} in the middle of the run, {after:0.#} at its end");
        }
    }
}
