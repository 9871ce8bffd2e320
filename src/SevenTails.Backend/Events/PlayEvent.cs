namespace SevenTails.Backend.Events;

/// <summary>
/// One thing a player did, as the game reports it and the store keeps it. Which of the optional
/// fields a kind carries is fixed by <see cref="EventKinds"/>; the others stay null.
/// </summary>
public sealed record PlayEvent(
    Guid Id,
    string Device,
    Guid Session,
    long Seq,
    string Kind,
    long At,
    int Level,
    int Step,
    float? X = null,
    float? Y = null,
    bool? Right = null,
    string? Via = null,
    double? Seconds = null,
    int? Wrong = null);

/// <summary>The kinds of play event and the fields each one carries beside the common ones.</summary>
public static class EventKinds
{
    public const string StepShown = "stepShown";
    public const string Tap = "tap";
    public const string Hint = "hint";
    public const string StepSolved = "stepSolved";
    public const string LevelLeft = "levelLeft";
    public const string OutOfStamina = "outOfStamina";

    /// <summary>The fields beyond id, device, session, seq, kind, at, level and step, by kind.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Extra = new Dictionary<string, string[]>
    {
        [StepShown] = [],
        [Tap] = ["x", "y", "right"],
        [Hint] = ["via"],
        [StepSolved] = ["seconds", "wrong"],
        [LevelLeft] = [],
        [OutOfStamina] = [],
    };

    /// <summary>How a hint was paid for.</summary>
    public static readonly string[] HintPaidWith = ["stamina", "video"];

    /// <summary>The scene's design size: tap positions lie inside it.</summary>
    public const float DesignWidth = 640, DesignHeight = 1136;
}
