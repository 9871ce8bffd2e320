using SevenTails.ContentBuilder.Sound;
using SevenTails.ContentBuilder.Sound.Output;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The loudness meter against signals whose readings are known, and the builder's refusals.</summary>
public sealed class LoudnessTests
{
    const int Rate = 44100;

    static float[] Sine(double hz, double amplitude, double seconds, double phase = 0) =>
        Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate + phase))).ToArray();

    [Theory]
    [InlineData(0.1, 2, -20.0)]   // a 1 kHz tone at -20 dBFS in both channels reads -20 LUFS
    [InlineData(1.0, 1, -3.01)]   // full scale in one channel reads -3 LUFS
    [InlineData(0.5, 2, -6.02)]
    public void A_steady_tone_reads_its_known_loudness(double amplitude, int channels, double lufs)
    {
        var tone = Sine(997, amplitude, 3);
        var reading = LoudnessMeter.Measure(Enumerable.Repeat(tone, channels).ToArray(), Rate);
        Assert.InRange(reading.Lufs, lufs - 0.1, lufs + 0.1);
    }

    [Fact]
    public void Gating_leaves_out_silence_and_the_true_peak_finds_what_lies_between_samples()
    {
        // A tone at a quarter of the rate, sampled 45 degrees off its crests: every sample is 3 dB
        // under the wave's real peak, which a player's output reconstructs.
        var tone = Sine(Rate / 4.0, 1.0, 1, Math.PI / 4);
        Assert.InRange(tone.Max(), 0.70, 0.71);
        var reading = LoudnessMeter.Measure([tone], Rate);
        Assert.InRange(reading.TruePeakDb, -0.3, 0.3); // a meter may read a few tenths high there, never low

        // Two seconds of silence after a second of tone hardly move the loudness (only the blocks
        // across the tone's end count, a little quieter): averaged over the whole, it would read -24.8.
        var withSilence = Sine(997, 0.1, 1).Concat(new float[2 * Rate]).ToArray();
        Assert.InRange(LoudnessMeter.Measure([withSilence, withSilence], Rate).Lufs, -21, -20);
        Assert.True(double.IsNegativeInfinity(LoudnessMeter.Measure([new float[Rate]], Rate).Lufs));
    }

    static Mastering.Built Clip(string name, double lufs, double peak, double seconds) => new(name, name + ".score", new(lufs, peak, seconds));

    public static TheoryData<Mastering.Built[], string?> Sets => new()
    {
        { [Clip("bgm", -18.3, -4, 80), Clip("boo", -17, -3, 0.8), Clip("cheer", -16.2, -6, 2.5)], null },
        { [Clip("bgm", -18, -1.2, 80)], "sound 'bgm' (bgm.score): -18.0 LUFS, true peak -1.2 dBTP, 80.00 s: its true peak is above -1.5 dBTP" },
        { [Clip("bgm", -20.5, -1.6, 80)], "sound 'bgm' (bgm.score): -20.5 LUFS, true peak -1.6 dBTP, 80.00 s: music should read -18 LUFS within 1 LU" },
        { [Clip("boo", -17, -3, 0.8), Clip("cheer", -21, -1.6, 2.5)], "sound 'cheer' (cheer.score): -21.0 LUFS, true peak -1.6 dBTP, 2.50 s: 4.0 LU quieter than boo; the effects must be within 3 LU of each other" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void The_builder_refuses_a_clip_out_of_the_loudness_or_peak_range(Mastering.Built[] clips, string? refusal)
    {
        var problems = Mastering.Check(clips);
        if (refusal is null) Assert.Empty(problems);
        else Assert.StartsWith(refusal, Assert.Single(problems));
    }
}
