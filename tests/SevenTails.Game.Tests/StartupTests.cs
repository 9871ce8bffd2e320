/*
 * Checks how the start-up pieces come to life on a TestGame: GameInit turning stored settings into
 * static values, and the singleton managers being created, kept across scenes and replaced.
 * Settings and tables are written before the component or manager that reads them is made.
 */
using SevenTails.Engine;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each has its own game and folders; disposing
/// the game also resets the static state, which would otherwise reach the next case.
/// </summary>
public class StartupTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(null, null, null, "en", true, true)]
    [InlineData("tw", 1, 1, "tw", true, true)]
    [InlineData(null, 0, 0, "en", false, false)]
    [InlineData("fr", 2, 2, "en", false, false)] // no such language: the default
    public void The_stored_settings_are_read_at_creation_with_their_defaults(
        string? language, int? voice, int? guide, string expectedLanguage, bool voiceOn, bool guideOn)
    {
        // A null argument leaves its key unstored, so that row exercises the default; a stored 2
        // counts as off, just like 0.
        if (language is not null) _game.Settings.SetString("language", language);
        if (voice is int v) _game.Settings.SetInt("voice", v);
        if (guide is int g) _game.Settings.SetInt("guide", g);

        // The callback's values must be in place before GameInit reads the settings, since "en" is
        // the fallback expected below. No frame runs before the assertion, so the reading happens
        // within AddComponent.
        _game.Runtime.CreateObject("GameInit").AddComponent<GameInit>(c =>
        {
            c.defaultLanguage = "en";
            c._isDebug = true;
            c._defaultPlatform = "desktop";
        });

        Assert.Equal((expectedLanguage, voiceOn, guideOn, true, "desktop"),
            (GameInit.language, GameInit.voice, GameInit.isGuide, GameInit.isDebug, GameInit.defaultPlatform));
    }

    [Fact]
    public void A_manager_is_made_once_at_the_root_kept_across_scenes_and_made_again_when_destroyed()
    {
        _game.WriteContent();

        var first = ArtResourceManager.Instance;
        Assert.Same(first, ArtResourceManager.Instance);
        Assert.Equal(ArtResourceManager.Name, first.GameObject.Name);
        Assert.Null(first.GameObject.Parent);

        _game.Runtime.ChangeScene();
        Assert.Same(first, ArtResourceManager.Instance);

        first.GameObject.Destroy();
        var second = ArtResourceManager.Instance;
        Assert.NotSame(first, second);
        // No frame has run since the replacement was made, so it must be ready as soon as Instance
        // returns it.
        Assert.True(second.IsFinishiInit());
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_manager_on_a_child_object_logs_the_singleton_error_with_its_own_name_and_still_serves()
    {
        _game.WriteContent();
        var parent = _game.Runtime.CreateObject("Managers");

        var levels = _game.Runtime.CreateObject("child", parent).AddComponent<LevelManager>();

        Assert.Same(levels, LevelManager.Instance);
        // The whole error list is compared, so any further error would fail the test too.
        Assert.Equal(new[] { "LevelManager is a singleton and must not be put on a child scene object" }, _game.Errors);
        _game.Runtime.ChangeScene();
        Assert.True(levels.IsDestroyed); // not kept: it is not at the root
    }
}
