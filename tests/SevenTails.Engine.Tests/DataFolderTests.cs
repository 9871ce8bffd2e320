/*
 * Starts several runtimes or logs on the same temporary folder and checks that neither settings
 * nor log lines are lost. The first test depends on order: the second runtime comes and goes while
 * the first holds the folder, and a third starts only after the first is disposed, to read what
 * was really stored. The second test leaves out the runtime and lets two GameLog objects write to
 * one file in parallel.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>Two games on one data folder, and the log they share.</summary>
public class DataFolderTests : IDisposable
{
    readonly string _dir = TempFolder.Create();

    public void Dispose() => TempFolder.Delete(_dir);

    GameRuntime Start(List<LogEntry>? lines = null)
    {
        var runtime = new GameRuntime(new RuntimeOptions { DataFolder = _dir, LogToConsole = false, LockDataFolder = true });
        if (lines is not null) runtime.Log.AddListener(lines.Add);
        return runtime;
    }

    [Fact]
    public void A_second_game_on_a_taken_folder_stores_nothing_says_so_and_the_folder_is_free_once_the_first_ends()
    {
        var first = Start();
        first.Settings.SetString("levelSchedule", "{\"isFinish\":[true,true,true]}");

        var second = new GameRuntime(new RuntimeOptions { DataFolder = _dir, LogToConsole = false, LockDataFolder = true });
        Assert.Equal(_dir, second.FolderInUse);
        // This must not reach the disk: the third runtime below still has to read the first one's
        // three finished levels.
        second.Settings.SetString("levelSchedule", "0"); // what a fresh start would store
        second.Log.Info("second game's line");
        second.Dispose();

        // The second runtime's Dispose must leave the first one's hold on the folder alone, and
        // the first can still store settings afterwards.
        Assert.Null(first.FolderInUse);
        first.Settings.SetInt("Hp", 12);
        first.Log.Info("first game's line");
        first.Dispose();

        string log = File.ReadAllText(Path.Combine(_dir, "logs", "game.log"));
        Assert.Contains($"data folder: {_dir} is in use by another SevenTails", log);
        Assert.Contains("second game's line", log);
        Assert.Contains("first game's line", log); // appended after the second's, not over it

        var third = Start();
        Assert.Null(third.FolderInUse);
        Assert.Equal("{\"isFinish\":[true,true,true]}", third.Settings.GetString("levelSchedule"));
        Assert.Equal(12, third.Settings.GetInt("Hp"));
        third.Dispose();
    }

    [Fact]
    public void Logs_written_at_once_by_two_writers_keep_every_line_whole()
    {
        string folder = Path.Combine(_dir, "logs");
        using var a = new GameLog(folder, toConsole: false);
        using var b = new GameLog(folder, toConsole: false, rotate: false);
        // Even numbers go through a and odd ones through b, so the two writers compete for the
        // file all the way through.
        Parallel.For(0, 2000, i => (i % 2 == 0 ? a : b).Info($"line {i} " + new string('x', 200)));

        // Both logs are still open here, so Info must have put its lines in the file without
        // waiting for Dispose.
        var lines = File.ReadAllLines(Path.Combine(folder, "game.log"));
        Assert.Equal(2000, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ \[info\] line \d+ x{200}$", l));
        // Split at spaces, a line gives date, time, [info], "line" and then the number at index 4.
        // Sorted, the numbers must be 0 to 1999, so none is missing or doubled.
        Assert.Equal(Enumerable.Range(0, 2000), lines.Select(l => int.Parse(l.Split(' ')[4])).Order());
    }
}
