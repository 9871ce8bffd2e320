/*
 * Starts the built game as child processes on a temporary data folder and judges them by exit
 * code, standard error, game.log and window.txt. StartGame gives the games of a test the same data
 * folder and gathers their error lines in one list, Script writes the commands a game is to carry
 * out, and WaitFor polls until a game has got far enough. xUnit makes a new instance for each
 * test, so neither the folder nor the list carries over to the next.
 */
using System.Diagnostics;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The real game in child processes: window sizes it cannot take, full screen on a first run, a
/// second game on a data folder that is taken, and a window closed by the system.
/// </summary>
public sealed class WindowFaultTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "seventails-faults-" + Guid.NewGuid().ToString("N"));

    public WindowFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    string Data => Path.Combine(_dir, "data");
    /// <summary>
    /// Read anew at each use, and empty until the game has made the file, so WaitFor can poll it
    /// from the start.
    /// </summary>
    string Log => File.Exists(Path.Combine(Data, "logs", "game.log")) ? File.ReadAllText(Path.Combine(Data, "logs", "game.log")) : "";

    Process StartGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "SevenTails.dll"));
        foreach (var a in new[] { "--network", "online", "--data-dir", Data }.Concat(args)) psi.ArgumentList.Add(a);
        // Replaces any driver inherited from this process, such as the wave writer of WaveCapture.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        var p = Process.Start(psi)!;
        // The output is dropped but must be read, or a full pipe would block the game.
        p.OutputDataReceived += (_, _) => { };
        // Handlers run on other threads, and two games may add to the list at once, hence the
        // lock. Null data marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    readonly List<string> _stderr = new();

    string Script(string text)
    {
        string file = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".script");
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// The condition is tested before the time, so one that already holds passes at once; running
    /// out of time fails the test with what was awaited.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what, int seconds = 60)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(seconds), "gave up waiting: " + what);
            Thread.Sleep(100);
        }
    }

    static void SkipWithoutDisplay() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run to open the game's window");

    [SkippableFact]
    public void A_start_size_beyond_the_screen_is_fitted_and_full_screen_twice_on_a_first_run_keeps_the_window_size()
    {
        SkipWithoutDisplay();
        using var game = StartGame("--size", "50000x50000", "--script", Script("waitfor MainWin/Mask 30\nkey F11\nwait 1\nkey F11\nwait 1\nquit\n"));
        Assert.True(game.WaitForExit(90_000), "the game did not finish its script");
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}: {string.Join("\n", _stderr)}");
        Assert.Contains("window: the start size 50000x50000 (--size) is larger than the screen", Log);

        // The window came back at the fitted portrait size, and that is what is remembered, not the screen's.
        string remembered = File.ReadAllText(Path.Combine(Data, "window.txt")).Trim();
        var parts = remembered.Split('+')[0].Split('x').Select(int.Parse).ToArray(); // its place follows the size
        // A text such as 900x900+10+20 gives 900 and 900. Equal sides are expected because the
        // size asked for was square.
        Assert.True(parts[0] == parts[1] && parts[1] <= 1024, "remembered " + remembered);
    }

    [Fact]
    public void A_second_game_on_a_taken_data_folder_says_so_and_the_folder_is_free_once_the_first_is_killed()
    {
        using var first = StartGame("--headless");
        // The first game must hold the folder before the second starts, or the second might take
        // it.
        WaitFor(() => Log.Contains("init finish"), "the first game's title screen");

        using (var second = StartGame("--headless", "--seconds", "5"))
        {
            Assert.True(second.WaitForExit(60_000));
            Assert.Equal(3, second.ExitCode);
        }
        lock (_stderr) Assert.Contains(_stderr, l => l.Contains("SevenTails is already running with the data folder"));
        Assert.Contains($"data folder: {Data} is in use by another SevenTails", Log);

        first.Kill(); // as a crash would end it: nothing unlocks the folder but the system
        // Kill returns before the process is gone; the third game must not start while the folder
        // may still be held.
        first.WaitForExit();
        using var third = StartGame("--headless", "--seconds", "4");
        Assert.True(third.WaitForExit(60_000));
        Assert.Equal(0, third.ExitCode);
    }

    [SkippableFact]
    public void A_window_the_system_closes_goes_through_the_quit_step()
    {
        SkipWithoutDisplay();
        // The script has no quit, so the exit awaited below is not the script's doing.
        using var game = StartGame("--size", "360x640", "--script", Script("waitfor MainWin/Mask 30\nwait 600\n"));
        WaitFor(() => Log.Contains("init finish"), "the title screen");
        Thread.Sleep(500);
        // Process.Kill would send SIGKILL, which no program can handle, so the kill command sends
        // SIGTERM instead.
        using (var term = Process.Start("kill", ["-TERM", game.Id.ToString()])) term.WaitForExit(); // what closing the window asks, too
        Assert.True(game.WaitForExit(30_000), "the game did not close");
        Assert.Contains("quitting: every component gets its quit call", Log);
    }
}
