using System.Diagnostics;

namespace SevenTails.Engine;

/// <summary>Where the frame loop gets elapsed time from. Nothing else in the game reads the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double Seconds { get; }
}

/// <summary>The window's clock: real elapsed time.</summary>
public sealed class RealClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told: tests and headless runs advance it exactly.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds += seconds;
    }
}

/// <summary>
/// The game's view of time for the current frame. Game time is the sum of (clamped) frame durations,
/// so a long frame never makes animations or waits leap ahead by more than <see cref="GameRuntime.MaxFrameSeconds"/>.
/// </summary>
public sealed class FrameTime
{
    /// <summary>Game time in seconds at the start of this frame.</summary>
    public double Time { get; internal set; }
    /// <summary>Duration of this frame in seconds, clamped; during a fixed step, the fixed step's duration.</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Duration of one fixed step in seconds.</summary>
    public float FixedDeltaTime { get; internal set; } = 0.02f;
    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; internal set; }
    /// <summary>True while fixed steps are being run.</summary>
    public bool InFixedStep { get; internal set; }
}
