/*
 * Runs a real game, adds further files of the kinds it can leave behind, and calls DataRemoval
 * four times on the same folder: while the game holds it, after closing with a foreign file
 * inside, with that file gone, and with no folder at all. The result is 1 when something stays and
 * 0 when nothing is left. Each call depends on the state the one before it left.
 */
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Game.Tests;

public class DataRemovalTests
{
    [Fact]
    public void Uninstalling_the_data_removes_everything_a_played_game_stored_and_nothing_else()
    {
        using var game = new BootedGame(Platform.StandIns.DesktopPlatform.Create); // the real analytics writer, too
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1");
        game.Runtime.Settings.SetString("language", "en");
        string data = game.Options.DataDir!;
        File.WriteAllText(Path.Combine(data, "window.txt"), "540x960");
        File.WriteAllText(Path.Combine(data, "settings.json.damaged-20260101-000000"), "{");
        CrashReport.Write(data, new InvalidOperationException("boom"), DateTime.UtcNow);
        var refused = new StringWriter();
        Assert.Equal(1, DataRemoval.Run(data, refused)); // the game is still running on the folder
        Assert.Contains("close it first", refused.ToString());
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        // Lets go of the folder so that removal can go ahead. The using declaration quits and
        // disposes the runtime again at the end, so both calls must bear repeating.
        game.Runtime.Quit();
        game.Runtime.Dispose();
        File.WriteAllText(Path.Combine(data, "my-notes.txt"), "not the game's");

        Assert.True(File.Exists(Path.Combine(data, "analytics", "device-id")), "the test covers the analytics records");
        var output = new StringWriter();
        Assert.Equal(1, DataRemoval.Run(data, output));
        Assert.Equal(["my-notes.txt"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Contains("my-notes.txt", output.ToString());

        File.Delete(Path.Combine(data, "my-notes.txt"));
        Assert.Equal(0, DataRemoval.Run(data, TextWriter.Null));
        Assert.False(Directory.Exists(data));
        Assert.Equal(0, DataRemoval.Run(data, TextWriter.Null)); // nothing left to remove is not a failure
    }
}
