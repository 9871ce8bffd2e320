using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace SevenTails.Engine.Hosting;

/// <summary>
/// A short text a player can send when the game dies of an exception that nothing caught: the game
/// version, the operating system, the exception with its stack and the last lines of the log. It is
/// written into the data folder as "crash-TIME.txt" (the temporary folder when the data folder cannot
/// be written), so it is there after the window is gone.
/// </summary>
public static class CrashReport
{
    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLines = 200;

    public const string FilePrefix = "crash-";

    /// <summary>Writes the report and returns its path; null when no folder would take it.</summary>
    public static string? Write(string dataFolder, Exception exception, DateTime utcNow)
    {
        string text = Compose(exception, LastLogLines(Path.Combine(dataFolder, "logs"), LogLines), utcNow);
        string name = $"{FilePrefix}{utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}.txt";
        foreach (string folder in new[] { dataFolder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, name);
                for (int i = 1; File.Exists(path); i++) path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)}-{i}.txt");
                File.WriteAllText(path, text, new UTF8Encoding(false));
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { }
        }
        return null;
    }

    public static string Compose(Exception exception, IReadOnlyList<string> logTail, DateTime utcNow)
    {
        var b = new StringBuilder();
        b.AppendLine("SevenTails crash report");
        b.AppendLine($"Version: {GameVersion.Full}");
        b.AppendLine($"Time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        b.AppendLine($"Operating system: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})");
        b.AppendLine($"Runtime: .NET {Environment.Version} ({RuntimeInformation.RuntimeIdentifier})");
        b.AppendLine();
        b.AppendLine("Exception:");
        b.AppendLine(exception.ToString());
        b.AppendLine();
        b.AppendLine(logTail.Count == 0 ? "The log is empty or could not be read." : $"The last {logTail.Count} lines of the log:");
        foreach (string line in logTail) b.AppendLine(line);
        return b.ToString();
    }

    /// <summary>The last lines of "game.log", reaching into the rotated "game.1.log" when the current file is short.</summary>
    public static List<string> LastLogLines(string logFolder, int count)
    {
        var lines = new List<string>();
        foreach (string file in new[] { "game.log", "game.1.log" })
        {
            if (lines.Count >= count) break;
            var older = ReadLines(Path.Combine(logFolder, file));
            lines.InsertRange(0, older.Skip(Math.Max(0, older.Count - (count - lines.Count))));
        }
        return lines;
    }

    /// <summary>The last lines of a log file, from its last <see cref="TailBytes"/> at most (a pipe or a device in its place gives none).</summary>
    static List<string> ReadLines(string path)
    {
        var tail = StoredFile.ReadTail(path, TailBytes);
        var lines = new List<string>();
        using var reader = new StringReader(Encoding.UTF8.GetString(tail));
        while (reader.ReadLine() is { } line) lines.Add(line);
        // A tail cut from a longer file begins inside a line.
        if (lines.Count > 0 && tail.Length == TailBytes) lines.RemoveAt(0);
        return lines;
    }

    /// <summary>Enough for the lines a report quotes, whatever size the log has grown to.</summary>
    const int TailBytes = 256 * 1024;
}
