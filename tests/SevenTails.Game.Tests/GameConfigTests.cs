/*
 * Checks how GameConfig.Load combines config/game.json with command-line overrides, what it logs
 * for input it cannot accept, and how a default language is chosen. The tests go through the Load
 * helper, which builds a temporary assets folder and a runtime, then returns the config with the
 * errors logged meanwhile. By the time a test asserts, folder and runtime are gone, so it reads
 * only the returned pair.
 */
using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.Startup;
using Xunit;

namespace SevenTails.Game.Tests;

public class GameConfigTests
{
    static (GameConfig, List<string>) Load(string? json, params (string, string)[] overrides)
    {
        // The GUID gives each call its own folder, so tests running side by side cannot read or
        // delete each other's file.
        string assets = Path.Combine(Path.GetTempPath(), "seventails-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(assets, "config"));
        if (json is not null) File.WriteAllText(Path.Combine(assets, "config", "game.json"), json);
        using var runtime = new GameRuntime(new RuntimeOptions { AssetsFolder = assets, LogToConsole = false });
        // Attached before the load, so that errors raised while the file is read end up in the
        // list.
        var logged = new LogCapture(runtime.Log);
        try
        {
            var config = GameConfig.Load(runtime, overrides);
            return (config, logged.Errors);
        }
        finally { Directory.Delete(assets, true); }
    }

    [Fact]
    public void The_shipped_file_is_read_and_the_command_line_wins()
    {
        var (config, errors) = Load("""{ "AwardTime": 120, "isDebug": true, "defaultLanguage": "tw", "timeURL": "http://127.0.0.1:1/t" }""",
            ("AwardTime", "30"), ("defaultPlatform", "itch"));
        Assert.Empty(errors);
        Assert.Equal(30, config.AwardTime);
        Assert.True(config.isDebug);
        Assert.Equal("itch", config.defaultPlatform);
        Assert.Equal("http://127.0.0.1:1/t", config.timeURL);
        // The language comes from the file here, so the culture passed in has no say.
        Assert.Equal("tw", config.ResolveDefaultLanguage(CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData("{ \"AwardTime\": -5 }", "'AwardTime' = '-5' is not valid")]
    [InlineData("{ \"isDebug\": \"maybe\" }", "'isDebug' = 'maybe' is not valid")]
    [InlineData("{ \"colour\": \"red\" }", "unknown key 'colour'")]
    [InlineData("{ \"adLoad\": \"sometimes\" }", "'adLoad' = 'sometimes' is not valid; keeping 'ok'")]
    [InlineData("{ \"adVideoSeconds\": -1 }", "'adVideoSeconds' = '-1' is not valid; keeping '5'")]
    [InlineData("{ \"adLoadSeconds\": \"NaN\" }", "'adLoadSeconds' = 'NaN' is not valid; keeping '0.5'")]
    [InlineData("{ \"AwardTime\": ", "config/game.json is damaged")]
    public void A_bad_value_is_logged_with_its_key_and_the_built_in_value_is_kept(string json, string error)
    {
        var (config, errors) = Load(json);
        Assert.Contains(errors, e => e.Contains(error));
        // No row gives a valid AwardTime or isDebug, so both must still hold their built-in
        // values, even when another key was the bad one.
        Assert.Equal(180, config.AwardTime);
        Assert.False(config.isDebug);
    }

    [Theory]
    [InlineData("zh-CN", "ch")]
    [InlineData("zh-TW", "tw")]
    [InlineData("zh-HK", "tw")]
    [InlineData("en-GB", "en")]
    [InlineData("fr-FR", "en")]
    public void The_automatic_default_language_follows_the_system(string culture, string language)
    {
        // An empty object names no language, which leaves the choice to the culture: zh-HK shares
        // "tw" with zh-TW, and fr-FR falls back to "en".
        var (config, _) = Load("{}");
        Assert.Equal(language, config.ResolveDefaultLanguage(new CultureInfo(culture)));
    }
}
