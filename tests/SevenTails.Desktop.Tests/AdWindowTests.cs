using System.Diagnostics;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The ads in the real window, in a child process: docs/examples/ads.script watches a hint video to
/// its end and gets the hint, closes a stamina video early and gets nothing, wins the level and
/// dislikes the feed ad, in a narrow window (with the level's bottom banner) and a wide one (without).
/// </summary>
public class AdWindowTests
{
    [SkippableTheory]
    [InlineData("540x1080", true)]
    [InlineData("1200x800", false)]
    public void The_ads_script_plays_in_a_narrow_and_a_wide_window(string size, bool banner)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display: run the tests under xvfb-run to open the game's window");
        string dir = Path.Combine(Path.GetTempPath(), "seventails-ads-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
            foreach (var a in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "SevenTails.dll"), "--size", size, "--network", "online", "--data-dir", Path.Combine(dir, "data"),
                "--pref", "guide=0", "--pref", "Hp=12", "--config", "adVideoSeconds=3", "--script", Path.Combine(RepoRoot(), "docs", "examples", "ads.script"),
            })
                psi.ArgumentList.Add(a);
            using var game = Process.Start(psi)!;
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            Assert.True(game.WaitForExit(180_000), "the game did not finish its script");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{output.Result}\n{errors.Result}");
            foreach (var shot in new[] { "ads-level.png", "ads-video.png", "ads-hint.png", "ads-feed.png", "ads-dislike.png" })
                Assert.True(new FileInfo(Path.Combine(dir, shot)).Length > 10_000, "no screenshot " + shot);
            Assert.Equal(banner, output.Result.Contains("express OnAdShow,type:1", StringComparison.Ordinal));
            Assert.Contains("express OnAdShow,type:0", output.Result);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "SevenTails.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (SevenTails.sln) is not above " + AppContext.BaseDirectory);
    }
}
