namespace SevenTails.Engine;

/// <summary>Something that finishes later (an archive load, an HTTP request); a routine can wait on it.</summary>
public interface IAsyncOperation
{
    /// <summary>Turns true on the main thread, at the start of a frame, and stays true.</summary>
    bool IsDone { get; }
}

/// <summary>Yield this to resume once the given game time has passed.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to resume once the condition holds; it is tested once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Yield this to resume right after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}
