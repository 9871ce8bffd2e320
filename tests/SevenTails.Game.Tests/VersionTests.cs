/*
 * Checks that one version reaches the title screen and the log's first line, and that the build
 * date agrees with the date stamped into the engine assembly.
 */
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Game.Tests;

public class VersionTests
{
    [Fact]
    public void The_title_screen_and_the_first_line_of_the_log_show_the_one_version()
    {
        using var game = new BootedGame();
        game.UntilTitle();
        game.Play($"click MainWin/Mask\nwait 1\nexpect MainWin/Lable_version.visible true\nexpect MainWin/Lable_version.text v{GameVersion.Current}");

        string log = Path.Combine(game.Options.DataDir!, "logs", "game.log");
        // The game is still running and may hold its log open for writing, so the reader has to
        // allow shared writing.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        Assert.Contains($"SevenTails {GameVersion.Full} on ", reader.ReadLine());
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Current);
    }

    [Fact]
    public void The_build_stamps_the_day_it_was_made()
    {
        // Single also fails the test when the assembly carries no BuildDate entry or two of them.
        var stamp = typeof(Engine.Hosting.GameVersion).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "BuildDate");
        Assert.Equal(stamp.Value, Engine.Hosting.GameVersion.BuildDate.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(Engine.Hosting.GameVersion.BuildDate <= DateTimeOffset.UtcNow);
    }
}
