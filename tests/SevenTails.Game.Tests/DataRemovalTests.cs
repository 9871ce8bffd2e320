/*
 * Runs the data removal on real folders and checks its result code, its printed report and what is
 * left on disk. The result is 1 when removal is refused or something foreign stays behind, and 0
 * when the folder is gone or was never there. One test fills the folder by playing a game and
 * adding further stored files; the other builds it by hand from links, the game's names and near
 * misses. Both put foreign files beside the game's own, since sparing them matters as much as
 * removing the rest.
 */
using SevenTails.Engine.Hosting;
using Xunit;

namespace SevenTails.Game.Tests;

public class DataRemovalTests
{
    [Fact]
    public void Uninstalling_the_data_removes_everything_a_played_game_stored_and_nothing_else()
    {
        using var game = new BootedGame(Platform.Desktop.DesktopPlatform.Create); // the real analytics writer, too
        game.UntilTitle();
        game.Play("click MainWin/Mask\nwait 1");
        game.Runtime.Settings.SetString("language", "en");
        string data = game.Options.DataDir!;
        File.WriteAllText(Path.Combine(data, "window.txt"), "540x960");
        File.WriteAllText(Path.Combine(data, "settings.json.damaged-20260101-000000"), "{");
        CrashReport.Write(data, new InvalidOperationException("boom"), DateTime.UtcNow);
        // The upload's state: play events waiting to be sent and the cursor of what was sent.
        Directory.CreateDirectory(Path.Combine(data, "analytics", "play"));
        File.WriteAllText(Path.Combine(data, "analytics", "play", "00000001.jsonl"), "{}\n");
        File.WriteAllText(Path.Combine(data, "analytics", "play", "upload-cursor"), "1 3");
        var refused = new StringWriter();
        // Refusal must come before any deletion, which the settings file still being there
        // confirms.
        Assert.Equal(1, DataRemoval.Run(data, refused)); // the game is still running on the folder
        Assert.Contains("close it first", refused.ToString());
        Assert.True(File.Exists(Path.Combine(data, "settings.json")));
        // The runtime is shut down here rather than at the end of the method, because removal is
        // refused while the game holds the folder.
        game.Runtime.Quit();
        game.Runtime.Dispose();
        File.WriteAllText(Path.Combine(data, "my-notes.txt"), "not the game's");

        // Without this check the later empty folder would prove nothing about analytics, as the
        // records might never have been written.
        Assert.True(File.Exists(Path.Combine(data, "analytics", "device-id")), "the test covers the analytics records");
        var output = new StringWriter();
        // A single foreign file keeps the folder alive and makes the result 1, and the report
        // names it so the player knows why the folder remains.
        Assert.Equal(1, DataRemoval.Run(data, output));
        Assert.Equal(["my-notes.txt"], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Contains("my-notes.txt", output.ToString());

        File.Delete(Path.Combine(data, "my-notes.txt"));
        Assert.Equal(0, DataRemoval.Run(data, TextWriter.Null));
        Assert.False(Directory.Exists(data));
        Assert.Equal(0, DataRemoval.Run(data, TextWriter.Null)); // nothing left to remove is not a failure
    }

    [Fact]
    public void Uninstalling_never_follows_a_link_out_of_the_folder_and_takes_only_the_games_own_names()
    {
        string root = Path.Combine(Path.GetTempPath(), "seventails-uninstall-" + Guid.NewGuid().ToString("N"));
        try
        {
            string data = Path.Combine(root, "data"), outside = Path.Combine(root, "elsewhere");
            // Someone else's folders, holding files with the game's names and names close to them.
            var others = new Dictionary<string, string>
            {
                ["logs/game.log"] = "their log",
                ["logs/game.1.log"] = "their older log",
                ["logs/gamer-notes.log"] = "notes",
                ["analytics/events.jsonl"] = "{}",
                ["analytics/device-id"] = "THEIRS",
                ["settings.json"] = "their settings",
                ["crash-20260101-000000.txt"] = "their crash",
            };
            // The target folders are made from the names themselves, so "logs/game.log" creates
            // "logs", and a name without a slash creates the outer folder.
            foreach (var (name, text) in others)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(outside, name))!);
                File.WriteAllText(Path.Combine(outside, name), text);
            }
            Directory.CreateDirectory(data);
            Directory.CreateSymbolicLink(Path.Combine(data, "logs"), Path.Combine(outside, "logs"));
            Directory.CreateSymbolicLink(Path.Combine(data, "analytics"), Path.Combine(outside, "analytics"));
            File.CreateSymbolicLink(Path.Combine(data, "settings.json"), Path.Combine(outside, "settings.json"));
            File.CreateSymbolicLink(Path.Combine(data, "crash-20260101-000000.txt"), Path.Combine(outside, "crash-20260101-000000.txt"));
            // The game's own files, and names that only look like them.
            string[] games = ["window.txt", "window.txt.tmp", "settings.json.damaged-20260101-000000", "settings.json.newer-20260101-000000-2", "crash-20260102-030405-1.txt", "instance.lock"];
            // Each name misses a game name in one way: an extra ending, no time stamp after
            // "crash-", or something in front of "instance.lock".
            string[] notGames = ["settings.json.bak", "window.txt.old", "crash-notes.txt", "my-instance.lock"];
            // Every file holds its own name as text, so the later check can tell an untouched file
            // from a rewritten one.
            foreach (var f in games.Concat(notGames)) File.WriteAllText(Path.Combine(data, f), f);

            var output = new StringWriter();
            Assert.Equal(1, DataRemoval.Run(data, output));

            foreach (var (name, text) in others) Assert.Equal(text, File.ReadAllText(Path.Combine(outside, name)));
            Assert.Equal(others.Count, Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length);
            // The listing includes links, so this also shows that all four links are gone while
            // their targets, checked above, remain.
            Assert.Equal(notGames.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(data).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            foreach (var f in notGames) Assert.Equal(f, File.ReadAllText(Path.Combine(data, f)));
            // A removed link counts as one file, even when it points to a folder: 6 own files and
            // 4 links make 10.
            Assert.Contains($"Removed {games.Length + 4} file(s)", output.ToString());

            // In the game's own logs folder, the same names: only the game's go.
            foreach (var f in notGames) File.Delete(Path.Combine(data, f));
            // This makes a real folder only because the first run removed the link of that name;
            // otherwise the files below would land in the outside folder.
            Directory.CreateDirectory(Path.Combine(data, "logs"));
            foreach (var f in new[] { "game.log", "game.1.log", "game.3.log", "gamer-notes.log", "game.log.txt" }) File.WriteAllText(Path.Combine(data, "logs", f), f);
            // Three of the five names go and two stay, so the logs folder and the data folder
            // remain and the result is 1.
            Assert.Equal(1, DataRemoval.Run(data, TextWriter.Null));
            Assert.Equal(["game.log.txt", "gamer-notes.log"], Directory.GetFiles(Path.Combine(data, "logs")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally { Directory.Delete(root, true); }
    }
}
