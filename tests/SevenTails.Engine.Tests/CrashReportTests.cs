/*
 * Checks that a crash report is written and stays readable even when the log or the data folder is
 * in a bad state. The tests build a log by hand under a temporary data folder, pass that folder to
 * CrashReport.Write with an exception that was really thrown, and read the resulting text file
 * back. xUnit makes a new instance for each test case, so cases do not share the folder, and
 * Dispose removes it with whatever the case left there.
 */
using System.Runtime.InteropServices;
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Engine.Tests;

public class CrashReportTests : IDisposable
{
    readonly string _dir = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_dir);

    static Exception Thrown()
    {
        // Thrown and caught, not just constructed: an exception has no stack trace until it is
        // thrown, and the report is searched for this method's name.
        try { throw new InvalidOperationException("the curtain has no rope"); }
        catch (InvalidOperationException ex) { return ex; }
    }

    [Fact]
    public void A_report_holds_the_version_the_system_the_exception_and_the_last_200_log_lines()
    {
        // The log was rotated a while ago: the last 200 lines start in the rotated file.
        Directory.CreateDirectory(Path.Combine(_dir, "logs"));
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
        // 150 old lines and 100 new ones make 250, so the last 200 begin 50 lines in, at "old 51",
        // and run on through all of game.log.
        int first = Array.IndexOf(lines, "old 51");
        Assert.True(first > 0, "the tail starts 200 lines from the end");
        Assert.DoesNotContain("old 50", lines);
        Assert.Equal(Enumerable.Range(51, 100).Select(i => $"old {i}").Concat(Enumerable.Range(1, 100).Select(i => $"new {i}")), lines[first..(first + 200)]);

        // A second crash in the same second does not overwrite the first report.
        Assert.NotEqual(path, CrashReport.Write(_dir, Thrown(), when));
        Assert.Equal(2, Directory.GetFiles(_dir, "crash-*.txt").Length);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("huge")]
    public async Task A_log_that_is_a_pipe_or_huge_still_gives_a_report_in_good_time(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string log = Path.Combine(_dir, "logs", "game.log");
        Directory.CreateDirectory(Path.GetDirectoryName(log)!);
        if (kind == "pipe")
        {
            using var p = System.Diagnostics.Process.Start("mkfifo", log)!;
            p.WaitForExit();
        }
        else
        {
            using var f = File.Create(log);
            f.SetLength(1_200_000_000);
            // The text is 11 bytes, newlines included, so it ends exactly at the set length;
            // everything before it reads as zero bytes.
            f.Seek(-11, SeekOrigin.End);
            f.Write("\nlast line\n"u8);
        }
        // Opening a pipe that has no writer can block for good. Running the write on another
        // thread under a limit turns such a hang into a failed test.
        string path = (await Task.Run(() => CrashReport.Write(_dir, Thrown(), DateTime.UtcNow)).WaitAsync(TimeSpan.FromSeconds(20)))!;
        string text = File.ReadAllText(path);
        Assert.Contains("the curtain has no rope", text);
        if (kind == "huge") Assert.Contains("last line", text);
        Assert.True(new FileInfo(path).Length < 400_000, "the report quotes only the log's tail");
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_sends_the_report_to_the_temporary_folder()
    {
        string notAFolder = Path.Combine(_dir, "data");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        string? path = CrashReport.Write(notAFolder, Thrown(), DateTime.UtcNow);
        // This report lands outside _dir, where Dispose would not reach it, so it is deleted here
        // even if a check fails.
        try
        {
            Assert.NotNull(path);
            Assert.StartsWith(Path.GetTempPath(), path);
            Assert.Contains("The log is empty or could not be read.", File.ReadAllText(path));
        }
        finally { if (path is not null) File.Delete(path); }
    }
}
