/*
 * Plays parsed commands against the running game by injecting input and by reading objects,
 * settings and log messages. OnInput calls Step for the current command until one reports that it
 * needs a later frame; what such a command must remember lives in _stage, _deadline and
 * _frameMark, not on the stack. A failure, a quit or the end of the list leads to Finish, which
 * records the outcome and hands input back. The commands must have passed ScriptParser, because
 * Step parses their arguments without checking them again.
 */
using System.Globalization;

namespace SevenTails.Engine.Scripting;

/// <summary>Takes screenshots for scripts; only a host with a window has one.</summary>
public interface IScreenshotTaker
{
    /// <summary>Asks for a screenshot of the next drawn frame.</summary>
    void Request(string pngPath);
    /// <summary>True until the requested screenshot has been written.</summary>
    bool Pending { get; }
    /// <summary>Why the last screenshot failed, if it did.</summary>
    string? LastError { get; }
}

/// <summary>How a script ended.</summary>
public sealed record ScriptOutcome(bool Passed, int Line, string Message);

/// <summary>
/// Plays a script like a person: clicks go through real pointer presses and releases at the object's
/// centre, so a covered or untouchable object fails; waits run on game time. Runs at the start of each
/// frame, before the game's own updates; ends the run with exit code 0 when every line passed, or 1
/// naming the line that failed and why.
/// </summary>
public sealed class ScriptRunner : IRuntimeSystem
{
    /// <summary>
    /// Seconds of game time, for waitfor and waitgone without a limit of their own.
    /// </summary>
    public const float DefaultWaitLimit = 10f;

    readonly GameRuntime _runtime;
    readonly IReadOnlyList<ScriptCommand> _commands;
    readonly IReadOnlyList<IScriptWorld> _worlds;
    readonly IScreenshotTaker? _screenshots;
    /// <summary>
    /// Messages logged since construction, searched by expectlog. Both the listener and the search
    /// lock the list itself.
    /// </summary>
    readonly List<string> _log = new();
    int _index;
    /// <summary>
    /// Progress of the current command: 0 means not started, 1 started, and 2 is used by PressDone
    /// once the release has been applied. OnInput sets it back to 0 between commands.
    /// </summary>
    int _stage;
    /// <summary>
    /// Game time at which the current wait ends; it has meaning only once _stage has left 0.
    /// </summary>
    double _deadline;
    /// <summary>
    /// The frame from which a command counts when it must let the game run on before it ends.
    /// </summary>
    long _frameMark;

    public ScriptRunner(GameRuntime runtime, IReadOnlyList<ScriptCommand> commands, IReadOnlyList<IScriptWorld> worlds, IScreenshotTaker? screenshots)
    {
        _runtime = runtime;
        _commands = commands;
        _worlds = worlds;
        _screenshots = screenshots;
        runtime.Log.AddListener(e => { lock (_log) _log.Add(e.Message); });
        // Stays set until Finish clears it, so it spans the whole script, waits included.
        runtime.Input.Scripted = true;
    }

    public ScriptOutcome? Outcome { get; private set; }

    /// <summary>Whether the run ends when the script does (a test playing several scripts keeps the game going).</summary>
    public bool QuitWhenDone { get; init; } = true;

    /// <summary>Called when the script ends, with its outcome.</summary>
    public event Action<ScriptOutcome>? Finished;

    public void OnInput(GameRuntime runtime)
    {
        if (Outcome is not null) return;
        // Several instant commands may run in one frame; a waiting one stops the walk until a later frame.
        for (int guard = 0; guard < 1000 && Outcome is null; guard++)
        {
            // Checked before each command, so an empty script passes at once. One call completes
            // at most 1000 commands and the rest follow in later frames: 2500 instant ones take
            // three calls.
            if (_index >= _commands.Count)
            {
                Finish(new ScriptOutcome(true, 0, $"script passed ({_commands.Count} commands)"));
                return;
            }
            var cmd = _commands[_index];
            string? failure;
            bool done;
            // An exception from a world, a setting or the input becomes a failure of this line
            // instead of escaping into the frame loop.
            try { done = Step(cmd, out failure); }
            catch (Exception ex) { done = true; failure = "the command threw " + ex.Message; }
            // Tested before done, because a failure ends the script whatever Step returned: a
            // waitfor that runs out of time sets one and still returns false.
            if (failure is not null)
            {
                Finish(new ScriptOutcome(false, cmd.Line, $"script failed at line {cmd.Line} ({cmd.Text}): {failure}"));
                return;
            }
            if (!done) return;
            _index++;
            // Without this the next command would take itself for already started and skip its
            // setup.
            _stage = 0;
        }
    }

    public void OnLateUpdate(GameRuntime runtime) { }
    public void OnDraw(GameRuntime runtime, IRenderContext context) { }

    void Finish(ScriptOutcome outcome)
    {
        // Set first, so handlers of Finished can read it and later OnInput calls do nothing.
        Outcome = outcome;
        if (outcome.Passed) _runtime.Log.Info(outcome.Message);
        else _runtime.Log.Error(outcome.Message);
        // Cleared before Finished is raised, so a handler may build the next runner, whose
        // constructor sets the flag again, without having it undone here.
        _runtime.Input.Scripted = false;
        Finished?.Invoke(outcome);
        if (QuitWhenDone) _runtime.RequestQuit(outcome.Passed ? 0 : 1);
    }

    double Now => _runtime.Time.Time;

    /// <summary>
    /// Throws on bad text, which ScriptParser has already refused. It also reads tap points, wheel
    /// notches and stick axes, so the result may be negative.
    /// </summary>
    static double Seconds(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    static double Coordinate(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>Runs (part of) a command; true when it is complete.</summary>
    bool Step(ScriptCommand c, out string? failure)
    {
        failure = null;
        switch (c.Verb)
        {
            case "wait":
                if (_stage == 0) { _deadline = Now + Seconds(c.Args[0]); _stage = 1; }
                // The tolerance absorbs rounding in summed frame times: ten steps of 0.1 add up to
                // 0.9999999999999999, which must still end a wait of 1. "wait 0" ends at once.
                return Now >= _deadline - 1e-9;

            case "waitfor":
            case "waitgone":
            {
                if (_stage == 0) { _deadline = Now + (c.Args.Count > 1 ? Seconds(c.Args[1]) : DefaultWaitLimit); _stage = 1; }
                // Looked up again each frame, as the object may be created, replaced or removed
                // during the wait. For waitgone, an object that is not found counts as gone.
                var (obj, world) = Resolve(c.Args[0]);
                bool shown = obj is not null && world!.IsShown(obj);
                if (c.Verb == "waitfor" ? shown : !shown) return true;
                // Comes after the shown test, so an object that turns up in the very frame the
                // limit runs out still passes.
                if (Now > _deadline)
                {
                    string limit = c.Args.ElementAtOrDefault(1) ?? DefaultWaitLimit.ToString(CultureInfo.InvariantCulture);
                    failure = c.Verb == "waitfor"
                        ? (obj is null ? $"{c.Args[0]} did not appear" : $"{c.Args[0]} exists but is not shown") + $" within {limit} s"
                        : $"{c.Args[0]} was still shown after {limit} s";
                }
                return false;
            }

            case "click":
                if (_stage == 0)
                {
                    // A click does not wait: all checks are made once, before any input is
                    // injected, and the first to fail gives the message. An object that appears
                    // later needs a waitfor before it.
                    var (obj, world) = Resolve(c.Args[0]);
                    if (obj is null) { failure = $"{c.Args[0]} not found"; return true; }
                    if (!world!.IsShown(obj)) { failure = $"{c.Args[0]} is not shown"; return true; }
                    float x, y;
                    bool placed = c.Args.Count == 3
                        ? world.TryGetPoint(obj, (float)Coordinate(c.Args[1]), (float)Coordinate(c.Args[2]), out x, out y)
                        : world.TryGetCenter(obj, out x, out y);
                    if (!placed) { failure = $"{c.Args[0]} has no place on screen"; return true; }
                    // Asked for the exact point that will be pressed, so a click aimed at an
                    // uncovered corner can pass where one at the centre is blocked.
                    if (!world.WouldReceive(obj, x, y, out var blocker)) { failure = $"{c.Args[0]} cannot be clicked: {blocker}"; return true; }
                    Press(x, y);
                    return false;
                }
                return PressDone();

            case "tap":
                if (_stage == 0)
                {
                    // Only the first world's mapping is used. Without any world, the scene mapping
                    // scales each axis by itself: in a 1280 x 1136 window, design point 320, 568
                    // becomes 640, 568. No object is looked up, so a tap on an empty spot passes.
                    var world = _worlds.Count > 0 ? _worlds[0] : new SceneScriptWorld(_runtime);
                    var (x, y) = world.DesignToWindow((float)Seconds(c.Args[0]), (float)Seconds(c.Args[1]));
                    Press(x, y);
                    return false;
                }
                return PressDone();

            case "wheel":
                if (_stage == 0)
                {
                    var (obj, world) = Resolve(c.Args[0]);
                    if (obj is null || !world!.TryGetCenter(obj, out float x, out float y)) { failure = $"{c.Args[0]} not found on screen"; return true; }
                    // The pointer is moved over the object, button up, before the wheel turns, so
                    // that the notches are injected with the pointer already sent there.
                    _runtime.Input.InjectPointer(x, y, false);
                    _runtime.Input.InjectWheel((float)Seconds(c.Args[1]));
                    _stage = 1;
                    _frameMark = _runtime.Time.FrameCount;
                    return false;
                }
                // Leaves one whole frame for the game: injected in frame 100, the command ends at
                // the start of frame 102, after 101 has run.
                return _runtime.Time.FrameCount > _frameMark + 1;

            case "key":
                if (_stage == 0)
                {
                    // The null-forgiving read holds because Validate refuses names that ParseKey
                    // cannot read.
                    var (key, alt) = ScriptParser.ParseKey(c.Args[0])!.Value;
                    if (c.Args.Count == 2) _runtime.Input.InjectKeyHeld(key, (float)Seconds(c.Args[1]));
                    else _runtime.Input.InjectKey(key, alt);
                    _stage = 1;
                    _frameMark = _runtime.Time.FrameCount;
                    return false;
                }
                // The key is down on the next frame; the command ends once that frame has run whole
                // (a held key, once it has been let go).
                if (_runtime.Input.HasPendingKeyHolds) { _frameMark = _runtime.Time.FrameCount; return false; }
                // While a hold is pending the mark moves along with it, so the count starts at the
                // last such frame: pending last in frame 130, done in 132.
                return _runtime.Time.FrameCount > _frameMark + 1;

            case "pad":
                if (_stage == 0)
                {
                    // Tested first, since ParsePad returns null for "unplug".
                    if (c.Args[0].Equals("unplug", StringComparison.OrdinalIgnoreCase)) _runtime.Input.InjectPadLost();
                    else _runtime.Input.InjectPad(ScriptParser.ParsePad(c.Args[0])!.Value);
                    _stage = 1;
                    return false;
                }
                // Done once the press and its release have been played out, as with a key.
                return !_runtime.Input.HasPendingPadEvents;

            case "stick":
                if (_stage == 0)
                {
                    _runtime.Input.InjectStick((float)Seconds(c.Args[0]), (float)Seconds(c.Args[1]), (float)Seconds(c.Args[2]));
                    _stage = 1;
                    _frameMark = _runtime.Time.FrameCount;
                    return false;
                }
                // The stick is back at rest once its time has run out and a frame has seen it there.
                if (_runtime.Input.HasPendingPadEvents) { _frameMark = _runtime.Time.FrameCount; return false; }
                return _runtime.Time.FrameCount > _frameMark;

            case "expect":
                // Judged once, at the start of the frame and without waiting; a value that changes
                // later needs a wait before it.
                failure = Expect(c.Args[0], c.Args[1]);
                return true;

            case "expectpref":
            {
                string key = c.Args[0];
                var s = _runtime.Settings;
                string? actual = !s.HasKey(key) ? null
                    : s.GetString(key, "\u0000") is var t && t != "\u0000" ? t
                    : s.GetInt(key).ToString(CultureInfo.InvariantCulture);
                if (actual is null) failure = $"setting '{key}' is not stored";
                else if (!ScriptParser.Matches(c.Args[1], actual)) failure = $"setting '{key}' is '{actual}', expected {c.Args[1]}";
                return true;
            }

            case "expectlog":
                lock (_log)
                {
                    // Plain text, case included, found anywhere in a message; slashes do not make
                    // a pattern here. Messages from before the previous command count too.
                    if (!_log.Any(l => l.Contains(c.Args[0], StringComparison.Ordinal)))
                        failure = $"no log line containing '{c.Args[0]}' since the script began";
                }
                return true;

            case "shot":
                // Without a screenshot taker the command passes, so a script with shots can also
                // run headless.
                if (_screenshots is null)
                {
                    _runtime.Log.Info($"script: headless run, no screenshot {c.Args[0]}");
                    return true;
                }
                if (_stage == 0)
                {
                    _screenshots.Request(Path.GetFullPath(c.Args[0]));
                    _stage = 1;
                    return false;
                }
                // The error is read only after the request is no longer pending, when the result
                // of this shot is known.
                if (_screenshots.Pending) return false;
                if (_screenshots.LastError is not null) failure = _screenshots.LastError;
                else _runtime.Log.Info($"script: screenshot {Path.GetFullPath(c.Args[0])}");
                return true;

            case "quit":
                // Ends the script as passed and leaves the remaining commands unplayed. Back in
                // OnInput, the Outcome set here stops the loop.
                Finish(new ScriptOutcome(true, c.Line, $"script quit at line {c.Line}"));
                return true;
        }
        // Reached by a verb that the parser's arity table knows but that has no case above.
        failure = $"unknown command '{c.Verb}'";
        return true;
    }

    void Press(float x, float y)
    {
        var input = _runtime.Input;
        // The pointer first arrives with the button up, then goes down and up at the same point,
        // so the game gets a move before the press.
        input.InjectPointer(x, y, false);
        input.InjectPointer(x, y, true);
        input.InjectPointer(x, y, false);
        _stage = 1;
    }

    bool PressDone()
    {
        // Ends in two steps: wait until the injected events are used up, then one frame more. If
        // the queue is found empty in frame 50, the command completes in frame 51.
        if (_stage == 1)
        {
            if (_runtime.Input.HasPendingPointerEvents) return false;
            // The release was applied this frame; let the game see it before the next command.
            _stage = 2;
            _frameMark = _runtime.Time.FrameCount;
            return false;
        }
        return _runtime.Time.FrameCount > _frameMark;
    }

    (object?, IScriptWorld?) Resolve(string path)
    {
        // The order of the worlds is their priority: the first that knows the path wins, even if
        // its object is hidden and a later world has a visible one. The world is returned too,
        // because questions about the object must go to the world that found it.
        foreach (var w in _worlds)
        {
            var o = w.Find(path);
            if (o is not null) return (o, w);
        }
        return (null, null);
    }

    string? Expect(string target, string expected)
    {
        // A "#" after the first character selects the controller form, even if the target also
        // holds a dot: "MainWin/n28#c1" asks for controller "c1" of "MainWin/n28" and compares its
        // index as text.
        int hash = target.LastIndexOf('#');
        if (hash > 0)
        {
            string path = target[..hash], ctrl = target[(hash + 1)..];
            var (obj, world) = Resolve(path);
            if (obj is null) return $"{path} not found";
            var index = world!.GetControllerIndex(obj, ctrl);
            if (index is null) return $"{path} has no controller '{ctrl}'";
            string actual = index.Value.ToString(CultureInfo.InvariantCulture);
            return ScriptParser.Matches(expected, actual) ? null : $"{target} is {actual}, expected {expected}";
        }
        // The last dot separates the property, so object names may contain dots: "Win/a.b.text" is
        // property "text" of "Win/a.b".
        int dot = target.LastIndexOf('.');
        string objPath = target[..dot], prop = target[(dot + 1)..];
        var (o, wo) = Resolve(objPath);
        // A missing object counts as not visible, so "expect Win.visible false" passes when Win
        // does not exist; any other property of it fails.
        if (o is null)
            return prop == "visible" && ScriptParser.Matches(expected, "false") ? null : $"{objPath} not found";
        // Visibility comes from IsShown, the same test that waitfor and click use, and not from
        // the world's own "visible" property.
        string? value = prop == "visible" ? (wo!.IsShown(o) ? "true" : "false") : wo!.GetProperty(o, prop);
        if (value is null) return $"{objPath} has no property '{prop}'";
        return ScriptParser.Matches(expected, value) ? null : $"{target} is '{value}', expected {expected}";
    }
}
