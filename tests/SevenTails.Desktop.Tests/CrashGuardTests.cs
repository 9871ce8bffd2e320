/*
 * Tests what a crash leaves behind, both within the test process and in a child process that shows
 * a real message box. The in-process test hands CrashGuard.Run a delegate that throws, then checks
 * the exit code, the report file and the console text. The other starts ProbeProgram through
 * dotnet, finds the box's process with ChildrenOf, ends the game and polls Alive until the box is
 * gone too; reading /proc ties it to Linux. Both work in a randomly named temporary folder,
 * deleted in a finally block.
 */
using System.Diagnostics;
using Xunit;

namespace SevenTails.Desktop.Tests;

public class CrashGuardTests
{
    [Fact]
    public void An_exception_nothing_caught_becomes_a_report_in_the_data_folder_and_the_console_says_where()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-crash-" + Guid.NewGuid().ToString("N"));
        try
        {
            var console = new StringWriter();
            int code = CrashGuard.Run(dir, showDialog: false, () => throw new NullReferenceException("no level loaded"), console);

            Assert.Equal(CrashGuard.CrashExitCode, code);
            string report = Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));
            Assert.Contains(report, console.ToString());
            Assert.Contains("no level loaded", File.ReadAllText(report));
            Assert.Equal(3, CrashGuard.Run(dir, showDialog: false, () => 3, console)); // a run that ends well is left alone
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>Processes whose parent is <paramref name="parent"/>, from /proc.</summary>
    static List<int> ChildrenOf(int parent)
    {
        var children = new List<int>();
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            string stat;
            try { stat = File.ReadAllText(Path.Combine(dir, "stat")); } catch (IOException) { continue; } catch (UnauthorizedAccessException) { continue; }
            // The command name stands in parentheses and may itself hold spaces or parentheses, so
            // splitting starts two characters after the last one: "42 (a b) S 7" gives "S" and
            // "7", and fields[1] is the parent's id.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (int.Parse(fields[1]) == parent) children.Add(pid);
        }
        return children;
    }

    /// <summary>
    /// A process that has ended but was not yet reaped by its parent keeps its stat file, in state
    /// Z; it counts as gone.
    /// </summary>
    static bool Alive(int pid) => File.Exists($"/proc/{pid}/stat") && !File.ReadAllText($"/proc/{pid}/stat").Contains(") Z ");

    [SkippableFact]
    public void The_crash_message_box_ends_with_the_game()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display on Linux");
        string dir = Path.Combine(Path.GetTempPath(), "seventails-crash-" + Guid.NewGuid().ToString("N"));
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(ProbeProgram).Assembly.Location, ProbeProgram.CrashBoxProbe, dir }) start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        List<int> box = [];
        try
        {
            // The box is up once the crash report is written and the game has a process of its own for the box.
            var until = DateTime.UtcNow.AddSeconds(30);
            while (DateTime.UtcNow < until && !game.HasExited && (box = ChildrenOf(game.Id)).Count == 0) Thread.Sleep(50);
            // The outer check matters because the message is built before Skip.If is called: with
            // the game still running, errors.Result would wait for its error stream to close.
            if (game.HasExited) Skip.If(true, "no message box could be shown here: " + errors.Result);
            Assert.NotEmpty(box);
            Assert.Single(Directory.GetFiles(dir, "crash-*.txt"));

            Process.Start("kill", ["-TERM", game.Id.ToString()]).WaitForExit();
            Assert.True(game.WaitForExit(10_000), "the game did not end when asked");
            // The ids in box were taken while the game lived; once it has ended, its children get
            // another parent and ChildrenOf could no longer find them.
            var gone = DateTime.UtcNow.AddSeconds(5);
            while (DateTime.UtcNow < gone && box.Any(Alive)) Thread.Sleep(50);
            Assert.DoesNotContain(box, Alive);
        }
        finally
        {
            foreach (int pid in box) try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
