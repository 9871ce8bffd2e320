using System.Diagnostics;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// Full screen in and out in the real game, on a screen of its own (1280 x 720, a common laptop's)
/// with a window manager, as a player has it: the window manager brings the window back to its size
/// a few frames after the game asked, and what the player sees is the X server's picture of the
/// window, not the game's back buffer (which stays right while the screen is wrong), so the test
/// compares the server's captures of the window before and after.
/// </summary>
public class FullScreenWindowTests
{
    [SkippableFact]
    public void Leaving_full_screen_under_a_window_manager_shows_the_whole_window_as_it_was()
    {
        using var run = new WindowRun();
        var before = Capture(run.Display, run.Window, Path.Combine(run.Dir, "before.png"));

        PressF11(run.Display, run.Window);
        Assert.True(Until(() => Capture(run.Display, run.Window, Path.Combine(run.Dir, "in.png")).Width > before.Width, 10), "the window did not go full screen");
        Thread.Sleep(1000);
        PressF11(run.Display, run.Window);
        Assert.True(Until(() => Capture(run.Display, run.Window, Path.Combine(run.Dir, "out.png")).Width == before.Width, 10), "the window did not come back to its size");
        // Long enough for any redraw still owed; the fault stayed for good.
        Thread.Sleep(2000);
        var after = Capture(run.Display, run.Window, Path.Combine(run.Dir, "after.png"));

        Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
        // The title's own animations (a falling acorn, the clouds) move a few pixels; the fault was
        // a black band across the top (108 rows of 612) and a patch of the picture drawn at another place.
        int differ = 0;
        for (int y = 0; y < before.Height; y++)
            for (int x = 0; x < before.Width; x++)
            {
                var (r0, g0, b0, _) = before[x, y];
                var (r1, g1, b1, _) = after[x, y];
                if (Math.Max(Math.Abs(r0 - r1), Math.Max(Math.Abs(g0 - g1), Math.Abs(b0 - b1))) > 24) differ++;
            }
        double share = differ / (double)(before.Width * before.Height);
        Assert.True(share < 0.02, $"{share:P1} of the window differs after full screen in and out (captures in {run.Dir})");
    }

    [SkippableFact]
    public void The_first_window_takes_the_screen_s_height_less_a_title_bar_and_cannot_be_made_smaller_than_the_smallest()
    {
        using var run = new WindowRun();
        var first = Capture(run.Display, run.Window, Path.Combine(run.Dir, "first.png"));
        // 720 high, no panels: 680 for the window, in the design's shape (not 612, 85 % of the screen).
        Assert.Equal((383, 680), (first.Width, first.Height));
        Run(run.Display, "xdotool", "windowsize", run.Window, "200", "300");
        Thread.Sleep(1500);
        var shrunk = Capture(run.Display, run.Window, Path.Combine(run.Dir, "shrunk.png"));
        Assert.True(shrunk.Width >= WindowFit.MinWidth && shrunk.Height >= WindowFit.MinHeight, $"the window was made {shrunk.Width} x {shrunk.Height}");
    }

    /// <summary>
    /// The game on a screen of its own with openbox, from a fresh data folder (no --size: it picks its
    /// own), up to its title screen; everything it started is ended when it is disposed.
    /// </summary>
    sealed class WindowRun : IDisposable
    {
        readonly List<Process> _started = new();

        public WindowRun()
        {
            foreach (var tool in new[] { "Xvfb", "openbox", "xdotool", "import" })
                Skip.If(Which(tool) is null, $"{tool} is not installed (the window manager and the X tools this test drives the window with)");
            Dir = Path.Combine(Path.GetTempPath(), "seventails-window-manager-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            try
            {
                Display = StartScreen(_started);
                Start(_started, Display, "openbox");
                string ready = Path.Combine(Dir, "ready.png"), script = Path.Combine(Dir, "s.script");
                File.WriteAllText(script, $"waitfor MainWin/Mask 30\nclick MainWin/Mask\nwait 2\nshot {ready}\nwait 120\n");
                var game = Start(_started, Display, "dotnet", Path.Combine(AppContext.BaseDirectory, "SevenTails.dll"),
                    "--network", "online", "--pref", "guide=0", "--data-dir", Path.Combine(Dir, "data"), "--script", script);
                Assert.True(Until(() => File.Exists(ready) || game.HasExited, 90), "the title screen did not come up");
                Assert.False(game.HasExited, "the game ended before the test");
                Window = Run(Display, "xdotool", "search", "--class", "SevenTails").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
                Thread.Sleep(1000);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public string Dir { get; }
        public string Display { get; } = "";
        public string Window { get; } = "";

        public void Dispose()
        {
            for (int i = _started.Count - 1; i >= 0; i--)
            {
                try { if (!_started[i].HasExited) _started[i].Kill(entireProcessTree: true); _started[i].WaitForExit(5000); } catch (InvalidOperationException) { }
                _started[i].Dispose();
            }
            _started.Clear();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    /// <summary>F11 held across a few frames and let go, as a person presses it.</summary>
    static void PressF11(string display, string window)
    {
        Run(display, "xdotool", "windowactivate", "--sync", window);
        Run(display, "xdotool", "keydown", "F11");
        Thread.Sleep(120);
        Run(display, "xdotool", "keyup", "F11");
    }

    /// <summary>The X server's picture of the window.</summary>
    static Picture Capture(string display, string window, string png)
    {
        Run(display, "import", "-window", window, png);
        return Picture.Load(png);
    }

    /// <summary>A virtual screen of 1280 x 720 on a display number of its own.</summary>
    internal static string StartScreen(List<Process> started)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int n = Random.Shared.Next(200, 900);
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var xvfb = Start(started, null, "Xvfb", $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
            if (Until(() => File.Exists($"/tmp/.X11-unix/X{n}") || xvfb.HasExited, 10) && !xvfb.HasExited) return $":{n}";
        }
        throw new SkipException("no virtual screen could be started");
    }

    internal static Process Start(List<Process> started, string? display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        started.Add(p);
        return p;
    }

    static string Run(string display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("XAUTHORITY");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000)) { p.Kill(); throw new TimeoutException($"{file} {string.Join(' ', args)} did not end"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: exit {p.ExitCode}: {errors.Result}");
        return output.Result;
    }

    internal static bool Until(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(100);
        }
        return true;
    }

    internal static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
