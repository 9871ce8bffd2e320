/*
 * Checks what CrashReport.Write leaves on disk: the file's name, its contents, and where it goes
 * when the data folder is unusable. The tests hand Write a folder, a caught exception and a time,
 * then read back the file at the path it returns. xUnit builds a new instance of the class for
 * every test, so _dir is fresh each time and Dispose deletes it afterwards.
 */
using System.Runtime.InteropServices;
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Engine.Tests;

public class CrashReportTests : IDisposable
{
    readonly string _dir = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_dir);

    /// <summary>
    /// An exception gets its stack trace by being thrown, so it is thrown and caught here instead
    /// of only constructed; the first test looks for this method's name in that trace.
    /// </summary>
    static Exception Thrown()
    {
        try { throw new InvalidOperationException("the curtain has no rope"); }
        catch (InvalidOperationException ex) { return ex; }
    }

    [Fact]
    public void A_report_holds_the_version_the_system_the_exception_and_the_last_200_log_lines()
    {
        // The log was rotated a while ago: the last 200 lines start in the rotated file.
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
        // 150 old and 100 new lines make 250, so the last 200 are old 51 to old 150, then new 1 to
        // new 100.
        File.WriteAllLines(Path.Combine(_dir, "logs", "game.1.log"), Enumerable.Range(1, 150).Select(i => $"old {i}"));
        File.WriteAllLines(Path.Combine(_dir, "logs", "game.log"), Enumerable.Range(1, 100).Select(i => $"new {i}"));
        var when = new DateTime(2026, 5, 1, 12, 30, 0, DateTimeKind.Utc);

        string path = CrashReport.Write(_dir, Thrown(), when)!;
        Assert.Equal(Path.Combine(_dir, "crash-20260501-123000.txt"), path);
        var lines = File.ReadAllLines(path);
        string text = string.Join("\n", lines);
        Assert.Contains($"Version: {GameVersion.Full}", text);
        Assert.Contains(RuntimeInformation.OSDescription, text);
        Assert.Contains("System.InvalidOperationException: the curtain has no rope", text);
        Assert.Contains(nameof(Thrown), text); // the stack
        int first = Array.IndexOf(lines, "old 51");
        Assert.True(first > 0, "the tail starts 200 lines from the end");
        Assert.DoesNotContain("old 50", lines);
        Assert.Equal(Enumerable.Range(51, 100).Select(i => $"old {i}").Concat(Enumerable.Range(1, 100).Select(i => $"new {i}")), lines[first..(first + 200)]);

        // A second crash in the same second does not overwrite the first report.
        Assert.NotEqual(path, CrashReport.Write(_dir, Thrown(), when));
        Assert.Equal(2, Directory.GetFiles(_dir, "crash-*.txt").Length);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_sends_the_report_to_the_temporary_folder()
    {
        // Nothing can be created beneath a path that is itself a file, so the report cannot be
        // stored there and there is no log to quote.
        string notAFolder = Path.Combine(_dir, "data");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        string? path = CrashReport.Write(notAFolder, Thrown(), DateTime.UtcNow);
        try
        {
            Assert.NotNull(path);
            Assert.StartsWith(Path.GetTempPath(), path);
            Assert.Contains("The log is empty or could not be read.", File.ReadAllText(path));
        }
        finally { if (path is not null) File.Delete(path); }
    }
}
