using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// The subtractive voice behind leads, pads and basses: one or two oscillators and a sub octave,
/// through a resonant low-pass whose cutoff follows the pitch and an envelope, shaped by an ADSR,
/// with delayed vibrato, tremolo (a flutter of the lips, for a raspberry) and breath noise.
/// A square through a gentle low-pass is our clarinet, a triangle with breath our ocarina.
/// </summary>
internal sealed class ToneVoice : Voice
{
    public ToneVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        var env = new Envelope(P["attack"], P["decay"], P["sustain"], P["release"], (long)(note.Gate * sr), sr);
        var buffer = new float[env.TotalSamples];

        var osc1 = new Oscillator(WaveOf(P.Word("wave")), P["width"], rng.NextDouble());
        bool hasOsc2 = P.Word("wave2") != "none" && P["mix2"] > 0;
        var osc2 = new Oscillator(hasOsc2 ? WaveOf(P.Word("wave2")) : Waveform.Sine, P["width"], rng.NextDouble());
        var sub = new Oscillator(Waveform.Sine, 0.5, 0);
        double mix2 = hasOsc2 ? P["mix2"] : 0, detune2 = Math.Pow(2, P["detune2"] / 1200.0);
        double subLevel = P["sub"];
        double cutoff = P["cutoff"], track = P["track"], fenv = P["fenv"], fdecay = P["fdecay"];
        double vib = P["vibrato"], depth = P["depth"], vdelay = P["vdelay"], slide = P["slide"];
        double trem = P["tremolo"], tdepth = P["tdepth"], breath = P["breath"];
        double vel = note.Velocity;
        // a harder note opens the filter a little, as blowing or plucking harder brightens a sound
        double velBright = Math.Pow(2, 0.5 * (vel - 1));

        var filter = new StateVariableFilter(FilterMode.LowPass, cutoff, P["resonance"], sr);
        var breathFilter = new StateVariableFilter(FilterMode.BandPass, 1000, 1.5, sr);
        double vibPhase = rng.NextDouble();
        double amp = vel / (1 + mix2 * 0.5 + subLevel * 0.5);

        double f = NoteRequest.Hz(note.PitchAt(0, slide));
        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            if ((n & 7) == 0)
            {
                // pitch moves slowly next to the sample rate: work it out every eighth sample
                double pitch = note.PitchAt(t, slide);
                if (vib > 0 && t > vdelay)
                {
                    double ramp = Math.Min(1, (t - vdelay) / 0.3);
                    pitch += depth * ramp * Math.Sin(2 * Math.PI * (vib * t + vibPhase));
                }
                f = NoteRequest.Hz(pitch);
            }
            double s = osc1.Next(f, sr);
            if (mix2 > 0) s = s * (1 - mix2 * 0.5) + osc2.Next(f * detune2, sr) * mix2;
            if (subLevel > 0) s += subLevel * sub.Next(f * 0.5, sr);
            if (breath > 0)
            {
                if ((n & 7) == 0) breathFilter.SetCutoff(f * 2.5, sr);
                s += breath * 2.5 * breathFilter.Process(rng.NextSigned());
            }
            if ((n & 7) == 0)
            {
                double fc = cutoff * Math.Pow(f / 261.63, track) * velBright;
                if (fenv != 0) fc *= Math.Pow(2, fenv * Math.Exp(-t / fdecay));
                filter.SetCutoff(fc, sr);
            }
            double y = filter.Process(s);
            if (trem > 0) y *= 1 - tdepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * trem * t));
            buffer[n] = (float)(y * env.Next() * amp);
        }
        return buffer;
    }
}
