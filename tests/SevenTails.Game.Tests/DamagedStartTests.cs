/*
 * Starts a whole game on content or stored files damaged in one chosen way, then checks the title,
 * the log file and the stored data. Asset damage goes into a patched copy of the built assets that
 * is handed to the game; damage to stored settings is written by a callback that receives the data
 * folder. Most tests then click through the title screen before they read the error log, so a
 * start that only logs the fault but no longer takes input fails too. Tests on stored files also
 * compare what is left on disk with what was put there.
 */
using SevenTails.Engine;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The whole game started on damaged content or stored files: each start reaches a title screen that
/// takes clicks, says what is wrong and where, and loses nothing stored.
/// </summary>
public class DamagedStartTests
{
    /// <summary>A copy of the built assets with one change: the small folders copied, the archives linked.</summary>
    sealed class PatchedAssets : IDisposable
    {
        /// <summary>
        /// Copying goes one level deep: files in a subfolder become real copies, while top-level
        /// files are only links to the built assets. A patch may therefore change files inside the
        /// subfolders, but writing to a top-level file would go through the link into the shared
        /// build output. The patch runs last because it edits files that must already be there.
        /// </summary>
        public PatchedAssets(Action<string> patch)
        {
            string built = Path.Combine(AppContext.BaseDirectory, "assets");
            Folder = Path.Combine(Path.GetTempPath(), "seventails-patched-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Folder);
            foreach (var f in Directory.GetFiles(built)) File.CreateSymbolicLink(Path.Combine(Folder, Path.GetFileName(f)), f);
            foreach (var d in Directory.GetDirectories(built))
            {
                string to = Path.Combine(Folder, Path.GetFileName(d));
                Directory.CreateDirectory(to);
                foreach (var f in Directory.GetFiles(d)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
            }
            patch(Folder);
        }

        public string Folder { get; }
        /// <summary>
        /// Recursive deletion removes the links themselves and leaves the built archives they point
        /// to. An IOException is swallowed so that a file still held open does not turn a finished
        /// test into a failure.
        /// </summary>
        public void Dispose() { try { Directory.Delete(Folder, true); } catch (IOException) { } }
    }

    /// <summary>The error lines of the game's log file, those written before the test could listen included.</summary>
    static List<string> LoggedErrors(BootedGame game) =>
        File.ReadAllLines(Path.Combine(game.DataFolder, "logs", "game.log")).Where(l => l.Contains("[ERROR]")).ToList();

    /// <summary>
    /// The text to replace must be found first: if the shipped file changes its wording or spacing,
    /// the test stops here instead of passing on undamaged content. Every occurrence is replaced,
    /// so the text has to be specific enough to hit only the intended place.
    /// </summary>
    static void Replace(string file, string from, string to)
    {
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    /// <summary>The title answers a click on its cover and then on the start button (the curtain comes).</summary>
    static void TitleTakesClicks(BootedGame game)
    {
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            expect MainWin#c1 1
            click MainWin/Btn_volume
            wait 0.2
            click MainWin/Btn_start
            wait 0.2
            """);
        Assert.True(UIManager.Instance.IsOpenWindow("CurtainWin"));
    }

    /// <summary>
    /// Each row holds a name for the failure message, the damage done to the assets folder, and a
    /// piece of text that exactly one error line must contain. Pieces are cut short where the full
    /// message would include a path that differs from run to run.
    /// </summary>
    public static TheoryData<string, Action<string>, string> DamagedContent => new()
    {
        {
            "a repeated key in the shipped settings",
            assets => Replace(Path.Combine(assets, "config", "game.json"), "\"isDebug\": false,", "\"isDebug\": false,\n  \"isDebug\": true,"),
            "config: config/game.json is damaged (the key 'isDebug' appears twice); using the built-in values"
        },
        {
            "a text the table lacks",
            assets => Replace(Path.Combine(assets, "DataConfig", "languageConfig.json"), "\"id\":3000,", "\"id\":39000,"),
            "LanguageManager: text 3000 is not in the text table DataConfig/languageConfig; the screen shows \"3000\" instead"
        },
        {
            "text that is not UTF-8",
            assets =>
            {
                string file = Path.Combine(assets, "DataConfig", "languageConfig.json");
                var bytes = File.ReadAllBytes(file);
                int at = Array.IndexOf(bytes, (byte)'S'); // the "S" of "Start"
                // The byte 0xFF occurs in no valid UTF-8 sequence, so this one swap makes the file
                // undecodable without changing its length. With no "S" in the file the index would
                // be -1 and this line would throw.
                bytes[at] = 0xFF;
                File.WriteAllBytes(file, bytes);
            },
            "is not valid UTF-8 at line 1"
        },
        {
            "an unknown configured language",
            assets => Replace(Path.Combine(assets, "config", "game.json"), "\"defaultLanguage\": \"auto\"", "\"defaultLanguage\": \"fr\""),
            "config: config/game.json: 'defaultLanguage' = 'fr' is not valid; keeping 'auto' (it takes auto, ch, en or tw)"
        },
        {
            "an empty fonts folder",
            assets => { foreach (var f in Directory.GetFiles(Path.Combine(assets, "fonts"))) File.Delete(f); },
            "fonts: no usable font in"
        },
        {
            "a font file that is empty",
            assets => File.WriteAllBytes(Directory.GetFiles(Path.Combine(assets, "fonts"), "*.otf")[0], []),
            "the file is empty"
        },
    };

    /// <summary>
    /// Exactly one matching line is required, so a fault reported twice fails as well as one not
    /// reported. On failure the message lists all logged errors after the row's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedContent))]
    public void Damaged_content_is_named_in_the_log_and_the_title_still_takes_clicks(string what, Action<string> damage, string logged)
    {
        // Declared before the game so that it is disposed after it: the folder is deleted only
        // once the game has let go of its assets.
        using var assets = new PatchedAssets(damage);
        using var game = new BootedGame(true, [], assets.Folder);
        TitleTakesClicks(game);
        var errors = LoggedErrors(game);
        Assert.True(errors.Count(e => e.Contains(logged)) == 1, what + ": " + string.Join("\n", errors));
    }

    [Fact]
    public void A_missing_text_shows_its_id_in_every_language_and_is_logged_once()
    {
        // Moving row 3000 to id 39000 leaves the start button's text without a row, so the button
        // shows "3000". Each language click makes the title look its texts up again, yet the log
        // must still hold a single line for that id.
        using var assets = new PatchedAssets(a => Replace(Path.Combine(a, "DataConfig", "languageConfig.json"), "\"id\":3000,", "\"id\":39000,"));
        using var game = new BootedGame(true, [], assets.Folder);
        game.UntilTitle();
        game.Play("""
            click MainWin/Mask
            wait 1
            expect MainWin/Btn_start.title 3000
            click MainWin/Btn_Language
            wait 0.2
            click MainWin/Btn_Language
            wait 0.2
            expect MainWin/Btn_start.title 3000
            """);
        Assert.Single(LoggedErrors(game), e => e.Contains("text 3000"));
    }

    /// <summary>
    /// The schedule is JSON stored as a string inside JSON, hence the doubled escaping. Its values
    /// differ from a fresh game's (Hp 7 against 20, two finished levels against none), which lets a
    /// test tell loaded progress from defaults.
    /// </summary>
    const string Progress = "{\"version\":1,\"int\":{\"Hp\":7},\"text\":{\"levelSchedule\":\"{\\\"isFinish\\\":[true,true]}\"}}";

    [Fact]
    public void An_unreadable_settings_file_is_told_on_screen_and_left_as_it_is()
    {
        // A directory under the settings file's name cannot be read or replaced as a file, which
        // gives an unreadable store without depending on file permissions.
        using var game = new BootedGame(true, [], null, data => Directory.CreateDirectory(Path.Combine(data, SettingsStore.FileName)));
        TitleTakesClicks(game); // the sound switch among the clicks: a change the game would store

        var notice = game.Runtime.Scene.Find("StorageNotice")!.GetComponent<ScreenText>();
        Assert.True(notice is { Enabled: true }, "no notice on the screen");
        Assert.Contains("nothing will be saved", notice!.Text);
        Assert.Contains(LoggedErrors(game), e => e.Contains(SettingsStore.FileName) && e.Contains("is a directory"));
        // Still being an empty directory shows that the changes made by the clicks were not
        // written into it.
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(game.DataFolder, SettingsStore.FileName)));
        game.Host.RunFor(StorageNotice.ShownSeconds);
        Assert.False(notice.Enabled);
    }

    [Fact]
    public void A_settings_file_with_a_repeated_key_is_kept_aside_and_the_game_starts()
    {
        // The result holds Hp as 7 and then as 3. Many JSON readers would silently take one of
        // them; here the file has to be set aside with its text unchanged.
        string damaged = Progress.Replace("\"Hp\":7", "\"Hp\":7,\"Hp\":3");
        using var game = new BootedGame(true, [], null, data => File.WriteAllText(Path.Combine(data, SettingsStore.FileName), damaged));
        TitleTakesClicks(game);
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Contains(LoggedErrors(game), e => e.Contains("\"int\".\"Hp\" appears twice") && e.Contains(aside));
    }

    [Theory]
    [InlineData("\"Hp\"", "\"H\xFFp\"")]               // a byte that is no UTF-8, in a key
    [InlineData("[true,true]", "[true,true]\\ud800")] // half a character, escaped, in a value
    public void A_settings_file_with_one_bad_byte_is_kept_aside_and_the_game_starts_from_defaults(string from, string to)
    {
        Assert.Contains(from, Progress);
        // Writing the string as UTF-8 would turn character 0xFF into the valid pair C3 BF and undo
        // the damage. The cast keeps the single byte, which works because no character here is
        // above 0xFF.
        byte[] damaged = Progress.Replace(from, to).Select(c => (byte)c).ToArray(); // one byte per character, 0xFF as it is
        using var game = new BootedGame(true, [], null, data => File.WriteAllBytes(Path.Combine(data, SettingsStore.FileName), damaged));
        TitleTakesClicks(game);
        Assert.Equal(20, Game.LevelManager.Instance.Hp);
        Assert.Empty(Game.LevelManager.Instance.levelSchedule.isFinish);
        var aside = Assert.Single(Directory.GetFiles(game.DataFolder, SettingsStore.FileName + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Single(LoggedErrors(game), e => e.Contains(SettingsStore.FileName) && e.Contains(aside));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("tw")]
    public void An_unknown_stored_language_gives_way_to_the_default_and_is_logged(string defaultLanguage)
    {
        // Two different defaults are tried, so a fallback fixed to one language would fail one of
        // the cases.
        using var game = new BootedGame(new TestPlatform(), prefs: ["language=fr"], config: ["defaultLanguage=" + defaultLanguage]);
        game.UntilTitle();
        Assert.Contains(LoggedErrors(game), e => e.EndsWith($"GameInit: the stored language 'fr' is not ch, en or tw; the game shows its texts in '{defaultLanguage}'"));
        var texts = Data.LanguageManager.Instance;
        Assert.Equal(defaultLanguage, texts.curLanguage);
        Assert.False(string.IsNullOrEmpty(texts.GetString(texts.languageInfo.Keys.First())));
        Assert.Equal("fr", game.Runtime.Settings.GetString("language", "")); // left as it was until the player switches
    }
}
