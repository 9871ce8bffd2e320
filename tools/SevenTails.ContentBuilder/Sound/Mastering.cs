using SevenTails.ContentBuilder.Sound.Output;
using SevenTails.ContentBuilder.Sound.Synth;

namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// The last step of every clip of the sound archive, after its score is rendered: a one-shot loses
/// the silence before its first sound (a wrong tap's boo must answer the tap at once), and every
/// clip is brought to its loudness (the music near -18 LUFS, the effects all at one level, so that
/// the applause is not louder than the boo), never letting its true peak above the ceiling that
/// leaves the encoder room. <see cref="Check"/> then reads what was built, after encoding, and
/// refuses a clip out of range.
/// </summary>
public static class Mastering
{
    /// <summary>The music's loudness, and how far from it the built music may read.</summary>
    public const double MusicLufs = -18, MusicTolerance = 1;
    /// <summary>The effects' loudness; the built effects must read within this many LU of each other.</summary>
    public const double EffectLufs = -17, EffectSpread = 3;
    /// <summary>No built clip may peak above this, between samples and after encoding.</summary>
    public const double TruePeakLimit = -1.5;
    /// <summary>The ceiling set before encoding: lossy encoding moves peaks by a few tenths of a decibel.</summary>
    const double CeilingBeforeEncoding = -2.2;
    /// <summary>A one-shot starts where it first reaches this level.</summary>
    const double SilenceDb = -50;

    /// <summary>A clip's kind: music is measured against its own target, effects against each other.</summary>
    public static bool IsMusic(double seconds) => seconds >= OggEncoder.MusicSeconds;

    /// <param name="normalize">False for the interface's own clips (the button click), which keep
    /// their level and are only held under the ceiling.</param>
    internal static void Apply(RenderedSound sound, bool normalize)
    {
        var channels = sound.Channels;
        if (!sound.Loop) TrimLeadingSilence(channels);
        var reading = LoudnessMeter.Measure(channels, sound.SampleRate);
        if (double.IsNegativeInfinity(reading.Lufs) || double.IsNegativeInfinity(reading.TruePeakDb)) return;
        double target = IsMusic(reading.Seconds) ? MusicLufs : EffectLufs;
        double gainDb = Math.Min(normalize ? target - reading.Lufs : 0, CeilingBeforeEncoding - reading.TruePeakDb);
        float gain = (float)Math.Pow(10, gainDb / 20);
        foreach (var ch in channels)
            for (int i = 0; i < ch.Length; i++) ch[i] *= gain;
    }

    static void TrimLeadingSilence(float[][] channels)
    {
        float threshold = (float)Math.Pow(10, SilenceDb / 20);
        int first = channels[0].Length;
        foreach (var ch in channels)
            for (int i = 0; i < Math.Min(first, ch.Length); i++)
                if (Math.Abs(ch[i]) >= threshold) { first = i; break; }
        // Keep a millisecond before it, faded in from zero, so the clip still starts in silence.
        const int lead = 44;
        if (first <= lead || first >= channels[0].Length) return;
        first -= lead;
        for (int c = 0; c < channels.Length; c++)
        {
            var ch = channels[c] = channels[c][first..];
            for (int i = 0; i < lead && i < ch.Length; i++) ch[i] *= i / (float)lead;
        }
    }

    /// <summary>What the meter read of one built clip (decoded from the archive's bytes).</summary>
    public sealed record Built(string Name, string Source, LoudnessMeter.Reading Reading)
    {
        public bool Music => IsMusic(Reading.Seconds);
        public override string ToString() =>
            FormattableString.Invariant($"sound '{Name}' ({Source}): {Reading.Lufs:0.0} LUFS, true peak {Reading.TruePeakDb:0.0} dBTP, {Reading.Seconds:0.00} s");
    }

    /// <summary>The problems of the built clips: a peak above the limit, music off its loudness, effects too far apart.</summary>
    public static List<string> Check(IReadOnlyList<Built> clips)
    {
        var problems = new List<string>();
        foreach (var c in clips)
        {
            if (c.Reading.TruePeakDb > TruePeakLimit)
                problems.Add(FormattableString.Invariant($"{c}: its true peak is above {TruePeakLimit} dBTP (make the score's loudest moment softer)"));
            if (c.Music && Math.Abs(c.Reading.Lufs - MusicLufs) > MusicTolerance)
                problems.Add(FormattableString.Invariant($"{c}: music should read {MusicLufs} LUFS within {MusicTolerance} LU (its peaks keep it from being brought there: soften them)"));
        }
        var effects = clips.Where(c => !c.Music && !double.IsNegativeInfinity(c.Reading.Lufs)).ToList();
        if (effects.Count > 1)
        {
            var loudest = effects.MaxBy(c => c.Reading.Lufs)!;
            var quietest = effects.MinBy(c => c.Reading.Lufs)!;
            if (loudest.Reading.Lufs - quietest.Reading.Lufs > EffectSpread)
                problems.Add(FormattableString.Invariant($"{quietest}: {loudest.Reading.Lufs - quietest.Reading.Lufs:0.0} LU quieter than {loudest.Name}; the effects must be within {EffectSpread} LU of each other (its peaks keep it from being brought up: soften them)"));
        }
        return problems;
    }

    /// <summary>Reads a built clip, WAVE or Ogg Vorbis, back into samples and measures it.</summary>
    public static LoudnessMeter.Reading Read(string name, byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith("OggS"u8))
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var all = new List<float>();
            var buffer = new float[4096 * reader.Channels];
            int got;
            while ((got = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, got));
            int frames = all.Count / reader.Channels;
            var channels = new float[reader.Channels][];
            for (int c = 0; c < reader.Channels; c++)
            {
                channels[c] = new float[frames];
                for (int i = 0; i < frames; i++) channels[c][i] = all[i * reader.Channels + c];
            }
            return LoudnessMeter.Measure(channels, reader.SampleRate);
        }
        var clip = Engine.AudioClip.FromWav(name, bytes);
        var pcm = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(clip.Pcm16.Span).ToArray();
        return LoudnessMeter.Measure(pcm, clip.Channels, clip.SampleRate);
    }
}
