namespace SevenTails.Engine.Hosting;

/// <summary>
/// Runs the game loop with no window and no sound, on a manual clock that moves one fixed frame
/// (1/60 s) per frame, as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60.0;

    public HeadlessHost(GameRuntime runtime)
    {
        Runtime = runtime;
        Clock = runtime.Clock as ManualClock ?? throw new ArgumentException("a headless runtime runs on a manual clock");
    }

    public GameRuntime Runtime { get; }
    public ManualClock Clock { get; }
    readonly CountingRenderContext _render = new();

    /// <summary>One frame: the clock moves one frame, the frame runs and is "drawn" into nothing.</summary>
    public void Frame() => Step(FrameSeconds);

    /// <summary>One frame that takes <paramref name="seconds"/> of game time, as a stalled frame would.</summary>
    public void Step(double seconds)
    {
        Runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(30));
        Clock.Advance(seconds);
        Runtime.Tick();
        _render.Reset();
        Runtime.Draw(_render);
    }

    /// <summary>Runs frames for that much game time.</summary>
    public void RunFor(double seconds)
    {
        double end = Runtime.Time.Time + seconds - 1e-9;
        while (Runtime.Time.Time < end && !Runtime.QuitRequested) Frame();
    }

    /// <summary>Runs frames until the condition holds or the game time limit passes; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        double end = Runtime.Time.Time + maxSeconds;
        while (!condition())
        {
            if (Runtime.Time.Time >= end || Runtime.QuitRequested) return condition();
            Frame();
        }
        return true;
    }

    /// <summary>Runs until the game asks to quit (or <paramref name="maxSeconds"/> of game time); returns the exit code.</summary>
    public int Run(double? maxSeconds = null)
    {
        double end = maxSeconds is null ? double.MaxValue : Runtime.Time.Time + maxSeconds.Value;
        while (!Runtime.QuitRequested && Runtime.Time.Time < end) Frame();
        Runtime.Quit();
        return Runtime.ExitCode;
    }
}
