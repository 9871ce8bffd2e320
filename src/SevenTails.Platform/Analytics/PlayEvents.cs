namespace SevenTails.Platform.Analytics;

/// <summary>
/// One thing the player did in a level, as the game tells it: the kind ("stepShown", "tap", "hint",
/// "stepSolved", "levelLeft", "outOfStamina"), where, and what the kind carries (a tap: its place in the
/// 640 x 1136 design space and whether it was right; a hint: "stamina" or "video"; a solved step: the
/// seconds it took and the wrong taps before it).
/// </summary>
public readonly record struct PlayEvent(string Kind, int Level, int Step)
{
    public float X { get; init; }
    public float Y { get; init; }
    public bool Right { get; init; }
    public string? Via { get; init; }
    public double Seconds { get; init; }
    public int Wrong { get; init; }

    public static PlayEvent StepShown(int level, int step) => new("stepShown", level, step);
    public static PlayEvent Tap(int level, int step, float x, float y, bool right) => new("tap", level, step) { X = x, Y = y, Right = right };
    public static PlayEvent Hint(int level, int step, bool byVideo) => new("hint", level, step) { Via = byVideo ? "video" : "stamina" };
    public static PlayEvent StepSolved(int level, int step, double seconds, int wrong) => new("stepSolved", level, step) { Seconds = seconds, Wrong = wrong };
    public static PlayEvent LevelLeft(int level, int step) => new("levelLeft", level, step);
    public static PlayEvent OutOfStamina(int level, int step) => new("outOfStamina", level, step);
}

/// <summary>
/// The game's own play events, sent to the studio's back end only with the player's consent. Called on
/// the main thread; returns at once (the writing and sending happen on threads of their own).
/// </summary>
public interface IPlayEvents
{
    /// <summary>
    /// The player's answer. Without consent nothing is recorded or sent; saying no again removes what
    /// was recorded and not yet sent.
    /// </summary>
    bool Consent { get; set; }

    void Record(in PlayEvent e);
}

/// <summary>Play events that go nowhere: the platform of tests and of a game without a data folder.</summary>
public sealed class NoPlayEvents : IPlayEvents
{
    public bool Consent { get; set; }
    public void Record(in PlayEvent e) { }
}
