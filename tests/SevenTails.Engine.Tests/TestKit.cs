/*
 * Gives tests temporary folders and a component whose lifecycle calls can be checked in order. The
 * journal belongs to one thread, so it must be reset, filled and read on the same one.
 */
using SevenTails.Engine;

namespace SevenTails.Engine.Tests;

static class TempFolder
{
    public static string Create()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Delete(string dir)
    {
        // A missing folder or a file still in use ends in one of these exceptions; swallowing them
        // keeps cleanup from failing a test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A component that writes every call it gets into the journal of the current test thread, tagged
/// with its object's name.
/// </summary>
class Probe : Component
{
    /// <summary>
    /// A thread-static initializer would run on one thread only, so the property creates each
    /// thread's list on first use.
    /// </summary>
    [ThreadStatic] static List<string>? _journal;
    public static List<string> Journal => _journal ??= new();
    public static void ResetJournal() => _journal = new();

    public Action<Probe>? OnUpdate;
    string Tag => GameObject.Name;
    protected internal override void Awake() => Journal.Add($"{Tag}.Awake");
    protected internal override void Start() => Journal.Add($"{Tag}.Start");
    /// <summary>
    /// The entry is written before the callback runs, so it stays even if the callback throws.
    /// </summary>
    protected internal override void Update() { Journal.Add($"{Tag}.Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => Journal.Add($"{Tag}.Fixed");
    protected internal override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
    protected internal override void OnApplicationQuit() => Journal.Add($"{Tag}.Quit");
}
