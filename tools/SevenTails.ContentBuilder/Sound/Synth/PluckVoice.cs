using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A plucked string (Karplus-Strong): a burst of seeded noise circulating in a delay line one
/// period long, softened a little on every pass. Tuned exactly with an all-pass fractional delay,
/// so high notes stay in tune. Short decays make the pizzicato of the tune; when the key is
/// released the string is damped over the release time.
/// </summary>
internal sealed class PluckVoice : Voice
{
    public PluckVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double f = NoteRequest.Hz(note.Pitches[0]);
        double decay = P["decay"], release = P["release"], bright = P["bright"];
        double gate = note.Gate;
        double length = Math.Min(gate + release, decay) + 0.01;
        var buffer = new float[(int)(length * sr)];

        // s: how much of the previous sample the loop filter blends in; more is darker
        double s = 0.5 - 0.45 * bright;
        double period = sr / f;
        int delay = Math.Max(2, (int)Math.Floor(period - s - 0.1));
        double frac = period - s - delay;
        double c = (1 - frac) / (1 + frac);
        var line = new float[delay];

        // excitation: noise, darker for a soft pluck, with its average removed so the string has no DC
        var tone = new OnePole(600 + 9000 * bright * (0.5 + 0.5 * note.Velocity), sr);
        double mean = 0;
        for (int i = 0; i < delay; i++)
        {
            line[i] = tone.LowPass(rng.NextSigned());
            mean += line[i];
        }
        mean /= delay;
        for (int i = 0; i < delay; i++) line[i] = (float)((line[i] - mean) * 1.6);

        double loopGain = Math.Pow(10, -3 / (decay * f)); // -60 dB after `decay` seconds
        double dampGain = Math.Pow(10, -3 / (Math.Max(release, 0.005) * f));
        int gateSamples = (int)(gate * sr);
        double prev = 0, apX = 0, apY = 0;
        int idx = 0;
        var dc = new OnePole(20, sr);
        for (int n = 0; n < buffer.Length; n++)
        {
            double x = line[idx];
            double g = n < gateSamples ? loopGain : dampGain;
            double filtered = g * ((1 - s) * x + s * prev);
            prev = x;
            double ap = c * filtered + apX - c * apY; // fractional part of the period
            apX = filtered;
            apY = ap;
            line[idx] = (float)ap;
            idx = idx + 1 == delay ? 0 : idx + 1;
            buffer[n] = (float)(dc.HighPass(x) * note.Velocity);
        }
        FadeIn(buffer, (int)(0.0008 * sr));
        FadeOut(buffer, (int)(0.01 * sr));
        return buffer;
    }
}
