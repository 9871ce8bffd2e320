/*
 * Synthesizes percussion hits sample by sample from sines, square waves and filtered noise. Each
 * voice reads its settings from P, sizes a buffer from its own decay times, fills it in one pass
 * and then fades both ends. Only the sample rate and velocity of the note are used, so holding a
 * note longer does not lengthen the hit. Noise and random offsets come from the caller's
 * generator, passed by reference, so adding, removing or reordering draws changes the rendered
 * samples.
 */
using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>A kick drum: a sine swept down from its punch to its tone, with a soft beater click.</summary>
internal sealed class KickVoice : Voice
{
    public KickVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double tone = P["tone"], punch = P["punch"], sweep = P["sweep"], decay = P["decay"], click = P["click"];
        var buffer = new float[(int)(decay * sr) + 1];
        var clickHp = new OnePole(1500, sr);
        // The envelope falls to exp(-6.9), about 0.001 or -60 dB, at t = decay, which is where the
        // buffer ends. The decay must be above zero; the other voices use the same constant.
        double phase = 0, k = 6.9 / decay;
        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            // Starts at punch and closes in on tone: with punch 200, tone 50 and sweep 0.03, the
            // frequency is 200 Hz at t = 0 and about 105 Hz at t = 0.03.
            double f = tone + (punch - tone) * Math.Exp(-t / sweep);
            double body = Math.Sin(2 * Math.PI * phase) * Math.Exp(-k * t);
            // Phase is accumulated in cycles because the frequency changes with every sample;
            // computing it as f * t would bend the pitch wrongly during the sweep.
            phase += f / sr;
            double c = click * clickHp.HighPass(rng.NextSigned()) * Math.Exp(-t / 0.0015);
            // a little saturation rounds the body into a warm thump
            buffer[n] = (float)((Math.Tanh(1.6 * body) / Math.Tanh(1.6) + c) * note.Velocity);
        }
        FadeIn(buffer, (int)(0.0005 * sr));
        FadeOut(buffer, (int)(0.01 * sr));
        return buffer;
    }
}

/// <summary>A snare: two short drum-head tones and a burst of band-passed noise for the wires.</summary>
internal sealed class SnareVoice : Voice
{
    public SnareVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double tone = P["tone"], decay = P["decay"], snappy = P["snappy"], noise = P["noise"], color = P["color"];
        // Head and wires decay separately, so the longer of the two sets the length.
        var buffer = new float[(int)(Math.Max(decay, snappy) * sr) + 1];
        var bp = new StateVariableFilter(FilterMode.BandPass, color, 0.7, sr);
        var hp = new OnePole(800, sr);
        double kb = 6.9 / decay, kn = 6.9 / snappy;
        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            // The pitch is constant here, so the phase can come straight from t. The weights add
            // up to 1, which keeps the head within -1 to 1.
            double head = (0.65 * Math.Sin(2 * Math.PI * tone * t) + 0.35 * Math.Sin(2 * Math.PI * tone * 1.62 * t)) * Math.Exp(-kb * t);
            double wires = hp.HighPass(bp.Process(rng.NextSigned())) * 2.2 * Math.Exp(-kn * t);
            buffer[n] = (float)(((1 - noise) * head + noise * wires) * note.Velocity);
        }
        FadeIn(buffer, (int)(0.0007 * sr));
        FadeOut(buffer, (int)(0.008 * sr));
        return buffer;
    }
}

/// <summary>A hand clap: a few quick noise bursts a hair apart, then a short papery tail.</summary>
internal sealed class ClapVoice : Voice
{
    public ClapVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double tone = P["tone"], decay = P["decay"], spread = P["spread"];
        const int Bursts = 4;
        var starts = new double[Bursts];
        // The first burst stays at 0 and each later one follows the previous by 0.75 to 1.25 times
        // spread. These draws come before the buffer is allocated because the last start decides
        // its length.
        for (int i = 1; i < Bursts; i++) starts[i] = starts[i - 1] + spread * rng.Range(0.75, 1.25);
        var buffer = new float[(int)((starts[^1] + decay) * sr) + 1];
        var bp = new StateVariableFilter(FilterMode.BandPass, tone, 1.4, sr);
        double kt = 6.9 / decay;
        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            double e = 0;
            // The bursts before the last are short clicks. Taking the maximum instead of the sum
            // keeps overlapping bursts from raising the level above 1.
            for (int i = 0; i < Bursts - 1; i++)
                if (t >= starts[i]) e = Math.Max(e, Math.Exp(-(t - starts[i]) / 0.0035));
            // The last burst carries the tail, decaying over the full decay time.
            if (t >= starts[^1]) e = Math.Max(e, Math.Exp(-kt * (t - starts[^1])));
            buffer[n] = (float)(bp.Process(rng.NextSigned()) * 2.5 * e * note.Velocity);
        }
        FadeIn(buffer, (int)(0.0004 * sr));
        FadeOut(buffer, (int)(0.008 * sr));
        return buffer;
    }
}

/// <summary>
/// A hi-hat or shaker: high-passed noise mixed with a cluster of detuned square waves for the
/// metal; a long decay opens the hat, a slow attack and no metal make a shaker.
/// </summary>
internal sealed class HatVoice : Voice
{
    static readonly double[] MetalRatios = { 1.0, 1.483, 1.801, 2.546, 2.63, 3.897 };

    public HatVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double tone = P["tone"], decay = P["decay"], metal = P["metal"], attack = P["attack"];
        var buffer = new float[(int)((attack + decay) * sr) + 1];
        var oscs = new Oscillator[MetalRatios.Length];
        // Random starting phases keep the squares from all switching together at the onset.
        for (int i = 0; i < oscs.Length; i++) oscs[i] = new Oscillator(Waveform.Square, 0.5, rng.NextDouble());
        // Scales the cluster with tone: at 8000 the base is 330 Hz and the highest fundamental
        // about 1286 Hz, well below the high-pass cutoffs, so mainly upper harmonics are heard.
        double baseF = 330 * tone / 8000;
        var hp1 = new StateVariableFilter(FilterMode.HighPass, tone, 0.8, sr);
        var hp2 = new StateVariableFilter(FilterMode.HighPass, tone * 0.9, 0.7, sr);
        double k = 6.9 / decay;
        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            double m = 0;
            if (metal > 0)
                for (int i = 0; i < oscs.Length; i++) m += oscs[i].Next(baseF * MetalRatios[i], sr);
            // Noise is drawn even when metal is 1, so the number of draws does not depend on the
            // mix.
            double s = (1 - metal) * rng.NextSigned() + metal * m / 3;
            // With attack 0 the first branch is never taken, which avoids dividing by zero.
            double e = t < attack ? t / attack : Math.Exp(-k * (t - attack));
            buffer[n] = (float)(hp2.Process(hp1.Process(s)) * 1.6 * e * note.Velocity);
        }
        FadeIn(buffer, (int)(0.0003 * sr));
        FadeOut(buffer, (int)(0.004 * sr));
        return buffer;
    }
}
