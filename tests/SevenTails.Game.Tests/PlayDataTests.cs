/*
 * Runs scripted play in a booted game and checks what reaches a loopback back end. Each test
 * starts the back end first, because the game is given its address at boot. The two recording
 * tests share one script, PlayStep1, and differ in the stored consent. One then polls with Until
 * for the expected events, while the other waits a fixed time and expects none.
 */
using SevenTails.Backend.Events;
using SevenTails.Game.Analytics;
using SevenTails.Platform.Desktop;
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The whole game on the desktop's platform against the real back end on loopback: level 1 played with
/// a wrong tap and a hint arrives as exactly those events, in order, and shows on the insights page;
/// without the player's consent nothing arrives; the settings screen asks and stores the answer.
/// </summary>
public class PlayDataTests
{
    const string Win = "LevelContentWin", Scene = Win + "/Com_Level";

    /// <summary>
    /// Consent is written as a stored 1 or 0 before boot, so no test has to pass through the
    /// settings screen first. The short upload interval keeps the waits for events brief.
    /// </summary>
    static BootedGame Game(ServedBackend backend, bool consent) => new(DesktopPlatform.Create, true,
        ["guide=0", "Hp=20", "language=en", $"{PlayData.ConsentKey}={(consent ? 1 : 0)}"], null,
        [$"eventsURL={backend.Url}/v1/events", "uploadSeconds=0.05"]);

    /// <summary>Level 1: a wrong tap at (12, 212), a hint for stamina, then step 1 solved.</summary>
    static void PlayStep1(BootedGame game)
    {
        game.EnterLevel(1);
        game.SkipDialogue();
        game.Play($"""
            click {Scene}/failArea 12 212
            wait 1
            click {Win}/Btn_Tips
            wait 0.3
            click {Win}/n46/Btn_UseTikets
            expect {Win}/n46#c1 1
            click {Win}/n46/CloseButton
            click {Scene}/Btn_Scissor
            wait 0.3
            """);
    }

    static List<PlayEvent> Until(ServedBackend backend, int count)
    {
        // Polls every 20 ms for at most 20 seconds. On timeout it returns whatever has arrived
        // instead of throwing, so a shortfall shows up in the caller's comparison.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        List<PlayEvent> stored;
        while ((stored = backend.Stored()).Count < count && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(20);
        return stored;
    }

    [Fact]
    public async Task With_consent_level_1_arrives_as_played_and_the_insights_page_shows_the_wrong_tap()
    {
        using var backend = new ServedBackend(null, null, "--Insights:Token", "studio-token");
        using (var game = Game(backend, consent: true))
        {
            PlayStep1(game);
            var stored = Until(backend, 6);
            // Each event becomes one line of text, so a missing, extra or misplaced event fails
            // the same comparison. A tap counts as right only when Right is true; otherwise its
            // coordinates are printed, as in 12,212.
            Assert.Equal(
                ["stepShown 1.1", "tap 1.1 12,212 wrong", "hint 1.1 stamina", "tap 1.1 right", "stepSolved 1.1 wrong 1", "stepShown 1.2"],
                stored.Select(e => e.Kind switch
                {
                    "tap" => $"tap {e.Level}.{e.Step}" + (e.Right == true ? " right" : $" {e.X},{e.Y} wrong"),
                    "hint" => $"hint {e.Level}.{e.Step} {e.Via}",
                    "stepSolved" => $"stepSolved {e.Level}.{e.Step} wrong {e.Wrong}",
                    _ => $"{e.Kind} {e.Level}.{e.Step}",
                }));
            Assert.Equal([0L, 1, 2, 3, 4, 5], stored.Select(e => e.Seq));
            Assert.Single(stored.Select(e => (e.Device, e.Session)).Distinct());
            // Index 4 is stepSolved. The script waits 1 and then 0.3 before the solving tap, hence
            // the lower bound of 1; the upper one leaves room for a slow machine.
            Assert.InRange(stored[4].Seconds!.Value, 1, 10);
        }

        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", "studio-token");
        string page = await http.GetStringAsync(backend.Url + "/insights");
        Assert.Contains("<td>1 · 1</td><td>1</td><td>1</td><td>0%</td><td>1.0</td><td>100%</td><td>0%</td>", page);
        // The circle sits at the very point PlayStep1 clicked in failArea, 12 and 212.
        Assert.Contains("<circle class=\"tap\" cx=\"12\" cy=\"212\"", page);
    }

    [Fact]
    public void Without_consent_nothing_is_recorded_or_arrives()
    {
        using var backend = new ServedBackend();
        using (var game = Game(backend, consent: false))
        {
            PlayStep1(game);
            // Absence cannot be polled for, so this waits 500 ms, ten times the 0.05 s upload
            // interval.
            Thread.Sleep(500);
            Assert.False(Directory.Exists(Path.Combine(game.DataFolder, "analytics", PlayEventFile.FolderName)));
        }
        // Read after the game is disposed, so anything sent during shutdown would count too.
        Assert.Empty(backend.Stored());
    }

    [Fact]
    public void The_settings_screen_asks_for_consent_stores_the_answer_and_takes_it_back()
    {
        using var backend = new ServedBackend();
        using var game = Game(backend, consent: false);
        game.UntilTitle();
        // Starts from a stored 0, so the toggle reads Off; the first click must store 1 and the
        // second 0.
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_Settings
            waitfor SettingsWin/card/Row_shareData/toggle
            expect SettingsWin/card/Row_shareData/toggle.title Off
            click SettingsWin/card/Row_shareData/toggle
            expect SettingsWin/card/Row_shareData/toggle.title On
            expectpref shareData 1
            click SettingsWin/card/Row_shareData/toggle
            expectpref shareData 0
            """);
    }
}
