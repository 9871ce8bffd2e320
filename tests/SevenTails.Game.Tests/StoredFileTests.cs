using System.Diagnostics;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The files the game reads from its data folder as it starts, each replaced by what a regular file
/// is not: the game comes up in good time, says what is wrong and where, and leaves the thing as it was.
/// </summary>
public class StoredFileTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var file in new[] { SettingsStore.FileName, "analytics/device-id", "analytics/events.jsonl", "logs/game.log" })
            foreach (var kind in new[] { "pipe", "zero", "huge" })
                data.Add(file, kind);
        return data;
    }

    /// <summary>Puts a named pipe, a link to /dev/zero or a sparse 1.2 GB file at <paramref name="path"/>.</summary>
    internal static void Make(string path, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "pipe":
                using (var p = Process.Start("mkfifo", path)!) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
                break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "huge": using (var f = File.Create(path)) f.SetLength(1_200_000_000); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_pipe_a_device_or_a_huge_file_in_a_stored_files_place_never_holds_the_start(string file, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string? path = null;
        await Task.Run(() =>
        {
            using var game = new BootedGame(Platform.Desktop.DesktopPlatform.Create, prepareData: data => Make(path = Path.Combine(data, file), kind));
            game.UntilTitle();
            game.Play("click MainWin/Mask\nwait 1"); // the analytics writer has started by now
            // Those written before the test could listen included (from the log file, unless that is the file in question).
            var logged = file == "logs/game.log" && kind != "huge" ? [] : File.ReadAllLines(Path.Combine(game.DataFolder, "logs", "game.log"));
            var errors = logged.Where(l => l.Contains("[ERROR]")).Concat(game.Errors).ToList();
            Assert.DoesNotContain(errors, e => e.Contains("exception in", StringComparison.Ordinal));
            if (kind == "huge" && file != "analytics/device-id")
            {
                // Too large to be settings: set aside; a log grown that large is rotated as logs are. Never read whole.
                Assert.False(File.Exists(path) && new FileInfo(path).Length > 1_000_000, "the huge file is still in use");
                return;
            }
            if (kind == "huge")
            {
                Assert.Equal(1_200_000_000, new FileInfo(path!).Length);
                Assert.Contains(errors, e => e.Contains(path!) && e.Contains("holds more than"));
                return;
            }
            var left = new FileInfo(path!);
            Assert.True(kind == "pipe" ? FileKinds.Of(path!) == FileKind.Special && left.LinkTarget is null : left.LinkTarget == "/dev/zero", "the file was not left as it was");
            if (file == "logs/game.log")
            {
                Assert.Null(game.Runtime.Log.FilePath);
                Assert.Contains(path!, game.Runtime.Log.Problem);
            }
            else Assert.Contains(errors, e => e.Contains(path!) && e.Contains("not a regular file"));
        }).WaitAsync(TimeSpan.FromSeconds(60));
    }
}
