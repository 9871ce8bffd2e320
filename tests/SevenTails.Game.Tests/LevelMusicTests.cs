using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The music follows the place: a level with music of its own plays it from the moment its window
/// opens, level selection brings the theme back, and the same music carries on from one level to the
/// next. Played headless through the real windows, the built level music table and sound archive.
/// </summary>
public class LevelMusicTests
{
    static VoiceManager Voice => VoiceManager.Instance;

    static BootedGame Unlocked(int finished, params string[] prefs) =>
        new(true, ["guide=0", "language=en", EndWindowTests.Schedule(finished), .. prefs]);

    static void AssertMusic(string clip)
    {
        Assert.Equal(clip, Voice.bgAudioSource.Clip?.Name);
        Assert.True(Voice.bgAudioSource.IsPlaying && Voice.bgAudioSource.Loop, $"{clip} loops on the music source");
    }

    [Theory]
    [InlineData(5, "bgm_night")]
    [InlineData(6, "bgm_cave")]
    [InlineData(10, "bgm_peak")]
    [InlineData(12, "bgm_finale")]
    [InlineData(1, "bgm")]
    [InlineData(8, "bgm")]
    public void A_level_plays_its_music_and_level_selection_brings_back_the_theme(int level, string music)
    {
        using var game = Unlocked(level - 1);
        game.EnterLevel(level);
        AssertMusic(music);
        // A level without music of its own leaves the theme playing on, never starting it over.
        Assert.Equal(music == "bgm" ? ["bgm"] : ["bgm", music], game.Audio.Started);

        game.Play("""
            click LevelContentWin/Btn_Back
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        AssertMusic("bgm");
        Assert.Equal(music == "bgm" ? ["bgm"] : ["bgm", music, "bgm"], game.Audio.Started);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_music_plays_on_through_the_end_window_into_a_next_level_with_the_same_music_and_back_to_the_theme()
    {
        using var game = Unlocked(5);
        game.EnterLevel(6);
        game.WinLevel();
        AssertMusic("bgm_cave");

        game.Play("""
            click EndWin/Btn_Next
            waitfor LevelContentWin/n44 5
            waitgone CurtainWin 5
            """);
        Assert.Equal(7, LevelManager.Instance.curLevel);
        AssertMusic("bgm_cave");
        Assert.Equal(["bgm", "bgm_cave"], game.Audio.Started); // the mine goes on where the cave got to

        game.WinLevel();
        game.Play("""
            click EndWin/Btn_Back
            waitfor LevelSelectWin/n5 5
            """);
        AssertMusic("bgm");
        Assert.Equal(["bgm", "bgm_cave", "bgm"], game.Audio.Started);
    }

    [Fact]
    public void With_the_sound_off_the_level_music_plays_silently_and_the_switch_brings_it_in_where_it_is()
    {
        using var game = Unlocked(4, "voice=0");
        game.EnterLevel(5);
        AssertMusic("bgm_night");
        Assert.Equal(0f, Voice.bgAudioSource.Volume);

        game.Play("""
            click LevelContentWin/Btn_Setting
            wait 0.5
            click LevelContentWin/n45/Music
            """);
        AssertMusic("bgm_night");
        Assert.Equal(1f, Voice.bgAudioSource.Volume);
        Assert.Equal(["bgm", "bgm_night"], game.Audio.Started);
    }
}
