using System.Globalization;
using System.Text;

namespace SevenTails.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Error }

/// <summary>One line written to the log, as listeners see it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, double GameTime);

/// <summary>
/// The game's log: info, error and formatted error lines, written to the console and to a rotated
/// file in the data folder (<see cref="RotatedFiles"/>: 1 MB, three old files). Listeners (the script
/// driver, tests) see every line as it is written.
/// Safe to call from any thread; the file is appended under a lock.
/// </summary>
public sealed class GameLog : IDisposable
{
    readonly object _gate = new();
    readonly List<Action<LogEntry>> _listeners = new();
    readonly string? _filePath;
    readonly bool _rotate;
    StreamWriter? _writer;
    Func<double> _gameTime = () => 0;

    /// <param name="rotate">False for a game that shares the folder with the one that owns it: it only appends.</param>
    public GameLog(string? logFolder, bool toConsole = true, bool rotate = true)
    {
        ToConsole = toConsole;
        _rotate = rotate;
        if (logFolder is null) return;
        try
        {
            Directory.CreateDirectory(logFolder);
            _filePath = Path.Combine(logFolder, "game.log");
            // A pipe or a device in the log's place is never opened (a pipe would hold the start up).
            if (FileKinds.Of(_filePath) is not (FileKind.Regular or FileKind.Missing))
                throw new IOException($"{_filePath} is not a regular file (a pipe, a device or a directory)");
            RotateIfLarge();
            OpenWriter();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Problem = $"cannot write the log file in {logFolder}: {ex.Message}; the log goes to the console only";
            Console.Error.WriteLine("[log] " + Problem);
            _filePath = null;
            _writer = null;
        }
    }

    /// <summary>Whether lines also go to the console.</summary>
    public bool ToConsole { get; set; }

    /// <summary>Why the log has no file (null when it has one, or was given no folder).</summary>
    public string? Problem { get; }

    /// <summary>The log file being written, or null when the log is console-only.</summary>
    public string? FilePath => _filePath;

    internal void UseGameTime(Func<double> gameTime) => _gameTime = gameTime;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error whose text is a composite format ("{0}" placeholders).</summary>
    public void ErrorFormat(string format, params object?[] args)
    {
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { text = format + " [" + string.Join(", ", args) + "]"; }
        Write(LogLevel.Error, text);
    }

    /// <summary>An exception, with its stack, caught by the engine's guard around a callback.</summary>
    public void Exception(string where, Exception ex) => Write(LogLevel.Error, $"exception in {where}: {ex}");

    public void AddListener(Action<LogEntry> listener) { lock (_gate) _listeners.Add(listener); }

    void Write(LogLevel level, string message)
    {
        double t = 0;
        try { t = _gameTime(); } catch { /* the clock must never stop a log line */ }
        var entry = new LogEntry(level, message, t);
        Action<LogEntry>[] listeners;
        lock (_gate)
        {
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{(level == LogLevel.Error ? "ERROR" : "info")}] {message}";
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.Out.WriteLine(line);
            }
            if (_writer is not null)
            {
                try
                {
                    _writer.WriteLine(line);
                    _writer.Flush();
                    if (_rotate && _writer.BaseStream.Length > RotatedFiles.RotateBytes)
                    {
                        _writer.Dispose();
                        _writer = null;
                        RotateIfLarge();
                        OpenWriter();
                    }
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
            listeners = _listeners.ToArray();
        }
        foreach (var l in listeners)
        {
            try { l(entry); } catch { /* a listener's fault is its own */ }
        }
    }

    void OpenWriter()
    {
        if (_filePath is null) return;
        // Appended for real: a line written by another game on this folder is never written over.
        _writer = new StreamWriter(FileKinds.OpenAppend(_filePath), new UTF8Encoding(false), bufferSize: 64 * 1024);
    }

    void RotateIfLarge()
    {
        if (_filePath is not null && _rotate && RotatedFiles.IsFull(_filePath)) RotatedFiles.Rotate(_filePath);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
