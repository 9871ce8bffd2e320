using SevenTails.Engine;

namespace SevenTails.Tests;

/// <summary>
/// Every line a game's log writes from the moment it is made, for a test to read. Lines may come
/// from any thread (writers, uploads, background loads); each read is a copy taken under the lock.
/// </summary>
sealed class LogCapture
{
    readonly List<LogEntry> _lines = new();

    public LogCapture(GameLog log) => log.AddListener(e => { lock (_lines) _lines.Add(e); });

    public IReadOnlyList<LogEntry> Lines { get { lock (_lines) return _lines.ToList(); } }

    public List<string> Errors => Messages(LogLevel.Error);

    public List<string> Infos => Messages(LogLevel.Info);

    public void Clear() { lock (_lines) _lines.Clear(); }

    List<string> Messages(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }
}
