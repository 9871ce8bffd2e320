/*
 * Drives the sound manager through a test game and checks what reaches the recorded audio output,
 * the stored settings and the error log. Most tests use Boot, which starts the game and hands back
 * the manager; those about loading create the scene components themselves, so that they can act
 * before the first frame reads the sound archive. Music runs on one source and effects on a
 * second, and the voice switch changes the volume of both. Sounds, tables and stored settings must
 * be written before the manager starts, because it reads them while loading.
 */
using SevenTails.Engine;
using SevenTails.Game.Audio;
using Xunit;

namespace SevenTails.Game.Tests;

public class VoiceManagerTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    VoiceManager Boot()
    {
        _game.BootText();
        return VoiceManager.Instance;
    }

    static (float Music, float Effects) Volumes(VoiceManager voice) => (voice.bgAudioSource.Volume, voice.contentEffect.Volume);

    /// <summary>
    /// A missing value counts as on but a stored 2 counts as off, so the switch is no plain test
    /// for zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_switch_sets_every_volume_after_the_first_frame(int? stored, bool on)
    {
        if (stored is int v) _game.Settings.SetInt("voice", v);

        var voice = Boot();

        Assert.Equal(on, voice.VoiceState);
        float level = on ? 1f : 0f;
        Assert.Equal((level, level), Volumes(voice));
    }

    [Fact]
    public void Switching_twice_returns_to_the_first_state_and_the_stored_voice_follows_each_switch()
    {
        var voice = Boot();

        voice.VoiceChange();
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal((false, 0, 0f), (voice.VoiceState, _game.Settings.GetInt("voice", -1), voice.contentEffect.Volume));
        voice.VoiceChange();
        Assert.Equal((true, 1, 1f), (voice.VoiceState, _game.Settings.GetInt("voice", -1), voice.bgAudioSource.Volume));

        voice.VoiceChange();
        // The third switch leaves 0 stored. With nothing stored the manager would start switched
        // on, so the false below can only come from the setting.
        _game.Restart();
        Assert.False(Boot().VoiceState);
    }

    [Fact]
    public void The_music_loops_on_the_first_source_restarts_when_asked_again_and_plays_on_silently_when_muted()
    {
        var voice = Boot();

        voice.PlayBgAudio("bgm");
        voice.PlayBgAudio("bgm");

        // PlayBgAudio starts the clip anew even when it is already playing, hence two entries for
        // two calls; SwitchBgAudio is the call that leaves it alone.
        Assert.Equal(new[] { ("bgm", true), ("bgm", true) }, _game.Audio.Started);
        Assert.Equal("bgm", voice.bgAudioSource.Clip!.Name);
        Assert.Null(voice.contentEffect.Clip);

        voice.VoiceChange();
        Assert.True(voice.bgAudioSource.IsPlaying);
        Assert.Equal(0f, voice.bgAudioSource.Volume);

        voice.PlayBgAudio("no such music");
        Assert.Equal("bgm", voice.bgAudioSource.Clip!.Name);
        // The unknown name neither replaces the clip nor adds a start, so the count stays at the
        // two from above.
        Assert.Equal(2, _game.Audio.Started.Count);
    }

    [Fact]
    public void Effects_are_played_once_on_the_second_source_at_its_volume_and_an_unknown_name_plays_nothing()
    {
        var voice = Boot();
        voice.PlayBgAudio("bgm");

        voice.PlayContenEffect("嘘声");
        voice.PlayContenEffect("鼓掌欢呼");
        voice.PlayContenEffect("no such sound");
        voice.VoiceChange();
        voice.PlayContenEffect("嘘声");

        Assert.Equal(new[] { "嘘声", "鼓掌欢呼", "嘘声" }, voice.contentEffect.PlayedOnce);
        Assert.Empty(voice.bgAudioSource.PlayedOnce);
        // Muting does not skip an effect: the third is still started, at volume 0. The unknown
        // name leaves no entry here and no error either.
        Assert.Equal(new[] { ("嘘声", 1f), ("鼓掌欢呼", 1f), ("嘘声", 0f) }, _game.Audio.OneShots);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void An_asset_that_is_no_sound_is_logged_by_name_and_the_others_still_play()
    {
        _game.WriteSounds(("bgm", Wav.Tone()), ("broken", "not a sound"u8.ToArray()), ("嘘声", Wav.Tone()));

        var voice = Boot();

        // The broken entry is left out of the dictionary, and loading goes on to the entry after
        // it.
        Assert.Equal(new[] { "bgm", "嘘声" }, voice.soundDictionary.Keys);
        Assert.Contains(_game.Errors, e => e.Contains("sound.rpack") && e.Contains("broken"));
    }

    [Fact]
    public void Ogg_music_streams_effects_are_decoded_once_and_music_asked_for_while_loading_starts_when_loaded()
    {
        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));
        // Music is told from an effect by its size: the tone chained to itself until it is music-sized.
        var music = Enumerable.Repeat(ogg, VoiceManager.StreamOggAbove / ogg.Length + 1).SelectMany(b => b).ToArray();
        // The division rounds down, so the extra copy puts the music above the limit: with a limit
        // of 1000 bytes and a tone of 300, 3 + 1 copies make 1200.
        _game.WriteSounds(("bgm", music), ("嘘声", Wav.Tone()), ("鼓掌欢呼", ogg));
        _game.WriteContent();
        _game.CreateSceneComponents();
        var voice = VoiceManager.Instance;
        voice.PlayBgAudio("bgm"); // before the archive is read
        Assert.False(voice.IsLoaded);
        Assert.Empty(_game.Audio.Started);

        _game.Frame();
        Assert.True(voice.IsLoaded);
        // The request made before loading is kept and started by the frame that loads the archive,
        // with no second call.
        Assert.Equal(new[] { ("bgm", true) }, _game.Audio.Started);
        Assert.True(voice.soundDictionary["bgm"].IsStreamed);
        Assert.False(voice.soundDictionary["嘘声"].IsStreamed);
        Assert.False(voice.soundDictionary["鼓掌欢呼"].IsStreamed);
        Assert.InRange(voice.soundDictionary["鼓掌欢呼"].LengthSeconds, 0.99, 1.01);
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void Without_the_sound_archive_the_game_is_silent_and_says_why()
    {
        _game.WriteContent();
        // WriteContent comes first because the deletion removes the archive from the content it
        // wrote.
        File.Delete(Path.Combine(_game.Assets, VoiceManager.SoundArchive));
        _game.CreateSceneComponents();
        var voice = VoiceManager.Instance;
        _game.Frame();
        voice.PlayBgAudio("bgm");
        voice.PlayContenEffect("嘘声");

        Assert.Empty(voice.soundDictionary);
        Assert.Empty(_game.Audio.Started);
        Assert.Contains(_game.Errors, e => e.Contains("sound.rpack") && e.Contains("not found"));
    }

    [Fact]
    public void A_sound_manager_made_on_demand_gets_its_two_sources_and_says_so()
    {
        _game.WriteContent();

        // No scene components were created, so this first access to Instance makes the manager,
        // which then has to add its own sources and logs that.
        var voice = VoiceManager.Instance;
        _game.Frame();
        voice.PlayBgAudio("bgm");

        Assert.Equal(2, voice.audioSources.Count);
        Assert.NotSame(voice.bgAudioSource, voice.contentEffect);
        Assert.True(voice.bgAudioSource.Loop);
        Assert.Equal(1f, voice.bgAudioSource.Volume);
        Assert.Contains(_game.Errors, e => e.Contains("VoiceManager") && e.Contains("audio source"));
    }

    /// <summary>
    /// Rows are counted from 1, and a bad row costs only itself: level 5 keeps bgm_night when row 2
    /// has no music or names level 5 again. A table that cannot be read as a whole leaves the
    /// theme, bgm, for each level asked.
    /// </summary>
    [Theory]
    [InlineData(null, null, "bgm")]
    [InlineData("""{"DataList":[{"level":5,"music":"bgm_night"}]}""", null, "bgm_night")]
    [InlineData("""{"DataList":[{"level":5,"music":"bgm_night"},{"level":6}]}""", "row 2 is not a level and a music clip", "bgm_night")]
    [InlineData("""{"DataList":[{"level":5,"music":"bgm_night"},{"level":5,"music":"bgm_cave"}]}""", "row 2 gives level 5 a second music", "bgm_night")]
    [InlineData("""{"DataList":[{"level":5,"mus""", "unreadable", "bgm")]
    [InlineData("""[{"level":5,"music":"bgm_night"}]""", "no DataList", "bgm")]
    public void The_level_music_table_is_read_with_the_clips_and_a_damaged_one_is_named_and_leaves_the_theme(string? table, string? error, string level5)
    {
        if (table is not null) _game.WriteRawTable(LevelMusic.AssetPath["DataConfig/".Length..], table); // none: no fault
        var voice = Boot();

        Assert.Equal(level5, voice.MusicOf(5));
        Assert.Equal("bgm", voice.MusicOf(6));
        if (error is null) Assert.Empty(_game.Errors);
        else Assert.Contains(_game.Errors, e => e.Contains(LevelMusic.AssetPath) && e.Contains(error));
    }

    [Fact]
    public void Switching_to_the_music_already_asked_for_leaves_it_playing_and_another_starts_from_its_top()
    {
        _game.WriteSounds(("bgm", Wav.Tone()), ("bgm_cave", Wav.Tone()));
        _game.WriteContent();
        _game.CreateSceneComponents();
        var voice = VoiceManager.Instance;
        voice.PlayBgAudio("bgm");
        voice.SwitchBgAudio("bgm"); // still loading: the theme is already on its way
        _game.Frame();

        voice.SwitchBgAudio("bgm");
        voice.SwitchBgAudio("bgm_cave");
        voice.SwitchBgAudio("bgm_cave");
        voice.SwitchBgAudio("no such music");
        voice.bgAudioSource.Stop();
        voice.SwitchBgAudio("bgm_cave"); // stopped: started again

        // Three starts come from the calls above: the theme once loaded, bgm_cave on the first
        // switch, and bgm_cave again after Stop. The repeats and the unknown name add none.
        Assert.Equal(new[] { ("bgm", true), ("bgm_cave", true), ("bgm_cave", true) }, _game.Audio.Started);
        Assert.Equal("bgm_cave", voice.MusicName);
    }
}
