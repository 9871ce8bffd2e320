/*
 * Checks the rendered sound clips as WAV bytes: their names, shape, loudness, repeatability and,
 * for music, the loop seam and an even level. SoundClipFiles renders the whole manifest once, and
 * xUnit hands that one instance to each test through the constructor, so tests must only read its
 * bytes. The theories take clip names from the lists here, and a name missing from the manifest
 * fails at the dictionary lookup.
 */
using SevenTails.ContentBuilder.Sound;
using Xunit;
using static SevenTails.ContentBuilder.Tests.SoundTestKit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>Every clip is rendered once for the class; the tests read the files the game would load.</summary>
public sealed class SoundClipFiles
{
    public Dictionary<string, byte[]> Bytes { get; } =
        SoundManifest.Load(Manifest).ToDictionary(c => c.Key, c => SoundBuilder.RenderWav(c.Value));
}

public sealed class SoundClipTests(SoundClipFiles clips) : IClassFixture<SoundClipFiles>
{
    [Fact]
    public void The_manifest_names_the_game_clips_and_the_button_click()
    {
        var names = SoundManifest.Load(Manifest).Select(c => c.Key).ToHashSet();
        // Set equality fails on an extra clip as well as a missing one. A new clip also needs a
        // row in Clips and ClipNames, and in Music if it loops, or those theories pass it by.
        Assert.Equal(new HashSet<string> { "bgm", "成功界面", "嘘声", "鼓掌欢呼", "按钮按下", "death sting", "bgm_night", "bgm_cave", "bgm_peak", "bgm_finale" }, names);
    }

    // clip, channels, shortest and longest length in seconds, loudness in LUFS (NaN: the click keeps its own)
    public static TheoryData<string, int, double, double, double> Clips => new()
    {
        { "bgm", 2, 45, 120, Mastering.MusicLufs },
        { "成功界面", 2, 1.0, 4, Mastering.EffectLufs },
        { "嘘声", 1, 0.3, 1.2, Mastering.EffectLufs },
        { "鼓掌欢呼", 2, 2.0, 3.0, Mastering.EffectLufs },
        { "按钮按下", 1, 0.01, 0.12, double.NaN },
        { "death sting", 1, 1.0, 2.5, Mastering.EffectLufs },
        { "bgm_night", 2, 40, 90, Mastering.MusicLufs },
        { "bgm_cave", 2, 40, 90, Mastering.MusicLufs },
        { "bgm_peak", 2, 40, 90, Mastering.MusicLufs },
        { "bgm_finale", 2, 40, 90, Mastering.MusicLufs },
    };

    public static TheoryData<string> Music => new() { "bgm", "bgm_night", "bgm_cave", "bgm_peak", "bgm_finale" };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_a_valid_wave_of_the_right_shape_at_its_loudness_and_under_the_peak_ceiling(
        string clip, int channels, double minSeconds, double maxSeconds, double lufs)
    {
        var wave = ReadWave(clips.Bytes[clip]);
        Assert.Equal(channels, wave.Channels);
        Assert.InRange(wave.Seconds, minSeconds, maxSeconds);
        var reading = Mastering.Read(clip, clips.Bytes[clip]);
        Assert.True(reading.TruePeakDb <= -2.1, $"true peak {reading.TruePeakDb:0.00} dBTP, above the ceiling kept before encoding");
        if (!double.IsNaN(lufs)) Assert.InRange(reading.Lufs, lufs - 0.1, lufs + 0.1);
        // Music is looped, so it need not start and end at zero; its ends are checked against each
        // other in the seam test.
        if (clip.StartsWith("bgm", StringComparison.Ordinal)) return;
        Assert.All(wave.Samples, ch =>
        {
            Assert.Equal(0, ch[0]);
            Assert.Equal(0, ch[^1]); // a one-shot starts and ends in silence: no click
        });
        // and it starts at once: its first sound comes within a few milliseconds
        int first = wave.Samples.Min(ch => Array.FindIndex(ch, v => Math.Abs(v) > 30) is int i and >= 0 ? i : int.MaxValue);
        // A channel that stays within 30 counts as int.MaxValue, so the other channel decides, and
        // a silent clip fails. The limit is 132 samples, about 3 ms at 44.1 kHz.
        Assert.InRange(first, 1, 3 * 44);
    }

    public static TheoryData<string> ClipNames => new() { "bgm", "成功界面", "嘘声", "鼓掌欢呼", "按钮按下", "death sting", "bgm_night", "bgm_cave", "bgm_peak", "bgm_finale" };

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Rendering_the_same_score_again_gives_the_same_bytes(string clip)
    {
        // Compares a fresh render with the fixture's, so any state carried over between renders or
        // unseeded randomness shows up as differing bytes.
        Assert.Equal(clips.Bytes[clip], SoundBuilder.RenderWav(SourceOf(clip)));
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void The_music_loops_without_a_step_and_crosses_zero_at_the_seam(string music)
    {
        var wave = ReadWave(clips.Bytes[music]);
        foreach (var ch in wave.Samples)
        {
            var steps = new int[ch.Length - 1];
            for (int i = 1; i < ch.Length; i++) steps[i - 1] = Math.Abs(ch[i] - ch[i - 1]);
            Array.Sort(steps);
            // The median step between neighbouring samples is the yardstick: the jump from the
            // last sample back to the first may be no larger.
            int typical = steps[steps.Length / 2];
            Assert.True(typical > 0, "the music is silent");
            Assert.InRange(Math.Abs(ch[^1] - ch[0]), 0, typical);
            // the seam is a zero crossing: the two samples sit either side of zero, at the same level
            Assert.True(ch[^1] * ch[0] <= 0, $"last {ch[^1]} and first {ch[0]} are on the same side of zero");
            // A last sample of -5 and a first of 5 sum to 0 and pass; -5 and 7 sum to 2 and fail.
            // One level is left for rounding.
            Assert.InRange(Math.Abs(ch[^1] + ch[0]), 0, 1);
        }
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void The_music_is_comfortably_loud_in_every_part(string music)
    {
        var wave = ReadWave(clips.Bytes[music]);
        // Windows are four seconds long and don't overlap; a remainder shorter than that is not
        // measured.
        int window = 4 * wave.SampleRate;
        for (int start = 0; start + window <= wave.Length; start += window)
        {
            double sum = 0;
            foreach (var ch in wave.Samples)
                for (int i = start; i < start + window; i++) sum += (double)ch[i] * ch[i];
            // Mean square over all channels, in decibels below 16-bit full scale: an RMS of 3277
            // reads about -20. A silent window gives negative infinity and fails the range.
            double rmsDb = 10 * Math.Log10(sum / (window * wave.Channels)) - 20 * Math.Log10(32767);
            Assert.InRange(rmsDb, -26, -11); // never a hole, never a wall
        }
    }
}
