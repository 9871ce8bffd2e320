/*
 * Boots a whole game for each case, drives its settings screen with short scripts of clicks and
 * expectations, and then checks the setting at several points: the text on its row, the stored
 * preference, and the voice, stage or window it acts on. UntilTitle comes before any script, since
 * the scripts start from the title window. Managers and PlayerSettings are read through statics,
 * so where a test boots several games, each is disposed before the next begins.
 */
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Game;
using SevenTails.Game.Settings;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The settings screen in a booted game: each setting is stored, applied at once and again at the next start.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Single throws unless exactly one "bgm" voice is playing, so each use also checks that the
    /// music neither stopped nor was started twice.
    /// </summary>
    static SilentAudioDevice.SilentVoice Music(BootedGame game) =>
        game.Audio.Voices.Single(v => v.Clip == "bgm" && v.IsPlaying);

    [Fact]
    public void The_volumes_reach_the_speakers_as_gains_under_the_sound_switch()
    {
        using var game = new BootedGame(true, "guide=0");
        game.UntilTitle();
        // No volume is stored beforehand, so the rows begin at their defaults: three presses
        // ending at 70 and one ending at 90 mean a start of 100 and steps of 10.
        game.Play("""
            click MainWin/Mask
            wait 1
            click MainWin/Btn_Settings
            waitfor SettingsWin/card/Row_music/down
            click SettingsWin/card/Row_music/down
            click SettingsWin/card/Row_music/down
            click SettingsWin/card/Row_music/down
            click SettingsWin/card/Row_effects/down
            expect SettingsWin/card/Row_music/value.text 70
            expectpref musicVolume 70
            expectpref effectsVolume 90
            """);
        var vm = VoiceManager.Instance;
        // The stored percentage becomes a gain, 70 to 0.7; the last argument compares to three
        // decimals, which absorbs float rounding.
        Assert.Equal(0.7f, Music(game).Volume, 3);
        Assert.Equal(0.9f, vm.contentEffect.Volume, 3);
        Assert.Equal(0.9f, game.Stage.SoundVolume, 3); // the buttons' clicks are effects
        // The sound switch mutes both and keeps its own stored "voice"; on again, the volumes are back.
        game.Play("""
            key Escape
            waitgone SettingsWin/card
            click MainWin/Btn_volume
            expectpref voice 0
            """);
        // Muting has to set the gain to 0 and leave the voice playing, or Music would find nothing
        // here.
        Assert.Equal(0f, Music(game).Volume);
        Assert.Equal(0f, vm.contentEffect.Volume);
        game.Play("click MainWin/Btn_volume\nexpectpref voice 1");
        Assert.Equal(0.7f, Music(game).Volume, 3);
        // Ends of the range: 0 and 100 hold.
        game.Play("key Escape\nwaitfor SettingsWin/card/Row_music/up");
        // Twelve presses overshoot on purpose: from 70, seven reach 0 and five more must change
        // nothing. On the way up, ten reach 100 and two are surplus.
        for (int i = 0; i < 12; i++) game.Play("click SettingsWin/card/Row_music/down");
        game.Play("expectpref musicVolume 0");
        for (int i = 0; i < 12; i++) game.Play("click SettingsWin/card/Row_music/up");
        game.Play("expectpref musicVolume 100");
        Assert.Equal(1f, Music(game).Volume);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_music_holds_in_the_background_and_goes_on_from_where_it_was(bool pauseInBackground)
    {
        using var game = new BootedGame(true, "guide=0", "pauseInBackground=" + (pauseInBackground ? 1 : 0));
        game.UntilTitle();
        // Playing for a second first moves the position off the start, so a restart from the top
        // could be told from a resume.
        game.RunFor(1);
        var music = Music(game);
        var window = (HeadlessWindow)game.Runtime.Window;
        window.HasFocus = false;
        // A short run lets the game notice the lost focus before the position is sampled;
        // otherwise the frames until the pause would count as movement.
        game.RunFor(0.1);
        double at = music.Position;
        game.RunFor(2);
        Assert.Equal(pauseInBackground, music.Paused);
        // With the setting on, two seconds must leave the position still; with it off, the
        // position must have moved.
        Assert.Equal(pauseInBackground, Math.Abs(music.Position - at) < 1e-9);
        window.HasFocus = true;
        game.RunFor(1);
        Assert.False(music.Paused);
        Assert.Same(music, Music(game)); // the same play, not started again from the top
        // One second has run since focus returned; asking for only 0.9 leaves room for the frames
        // before the music resumes.
        Assert.True(music.Position > at + 0.9);
    }

    [Fact]
    public void Full_screen_text_size_the_background_motion_and_rumble_switches_are_stored_applied_and_come_back_at_the_next_start()
    {
        using (var game = new BootedGame(true, "guide=0", "language=en"))
        {
            game.UntilTitle();
            // Language is stored as English so that the row texts can be compared. Rumble and the
            // background pause have nothing stored, and one click leaves each at 0, so both start
            // switched on; full screen and reduced motion start off.
            game.Play("""
                click MainWin/Mask
                wait 1
                key Escape
                waitfor SettingsWin/card/Row_fullScreen/toggle
                click SettingsWin/card/Row_fullScreen/toggle
                expect SettingsWin/card/Row_fullScreen/toggle.title On
                click SettingsWin/card/Row_textSize/up
                click SettingsWin/card/Row_textSize/up
                expect SettingsWin/card/Row_textSize/value.text Larger
                click SettingsWin/card/Row_pauseInBackground/toggle
                click SettingsWin/card/Row_reducedMotion/toggle
                expect SettingsWin/card/Row_reducedMotion/toggle.title On
                expectpref reducedMotion 1
                expect SettingsWin/card/Row_rumble/toggle.title On
                click SettingsWin/card/Row_rumble/toggle
                expect SettingsWin/card/Row_rumble/toggle.title Off
                expectpref rumble 0
                expectpref fullScreen 1
                expectpref textSize 2
                expectpref pauseInBackground 0
                """);
            Assert.True(game.Runtime.Window.FullScreen);
            Assert.Equal(1.5f, game.Stage.TextScale);
            Assert.True(Game.MotionSetting.Of(game.Runtime).Reduced); // the scenes' own setting, shared with the level's panel
            Assert.False(PlayerSettings.Rumble);
        }
        // The values the first game stored are handed to this one as preferences, and no row is
        // clicked, so what is checked can only come from reading them at the start.
        using (var next = new BootedGame(true, "guide=0", "fullScreen=1", "textSize=2"))
        {
            next.UntilTitle();
            Assert.True(next.Runtime.Window.FullScreen);
            Assert.Equal(1.5f, next.Stage.TextScale);
        }
        // Out of range in a hand-edited file: the nearest the game offers.
        using var odd = new BootedGame(true, "guide=0", "textSize=9", "musicVolume=-5");
        // The text size of 9 is held to the top step, 2, which gives the same 1.5 scale as above,
        // and the volume of -5 is held to 0.
        odd.UntilTitle();
        Assert.Equal(1.5f, odd.Stage.TextScale);
        Assert.Equal(0, PlayerSettings.MusicVolume);
    }

    [Fact]
    public void The_language_row_changes_the_language_of_the_screen_and_of_the_title_beneath()
    {
        using var game = new BootedGame(true, "guide=0", "language=ch");
        game.UntilTitle();
        // One press up from "ch" reaches English. The card stays open while the MainWin texts are
        // checked, so the title has to change its texts in place, without being reopened.
        game.Play("""
            click MainWin/Mask
            wait 1
            key Escape
            waitfor SettingsWin/card/Row_language/up
            click SettingsWin/card/Row_language/up
            expect SettingsWin/card/Row_language/value.text English
            expect SettingsWin/card/Lable_title.title Settings
            expect MainWin/Btn_Language.title En
            expect MainWin/Btn_start.title Start
            expectpref language en
            """);
    }
}
