using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A crowd clapping for as long as the note is held: every clapper has their own hands (the pitch
/// and ring of their clap), pace and loudness, joins in during the attack and stops at their own
/// moment during the release, so the applause swells, holds and thins out like a real one.
/// </summary>
internal sealed class ApplauseVoice : Voice
{
    public ApplauseVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        int people = (int)Math.Round(P["people"]);
        double rate = P["rate"], tone = P["tone"], attack = P["attack"], release = P["release"];
        double end = note.Gate + release;
        var buffer = new float[(int)((end + 0.06) * sr)];

        for (int c = 0; c < people; c++)
        {
            double loud = rng.Range(0.45, 1.0);
            double centre = tone * Math.Pow(2, rng.Range(-0.9, 0.9));
            double q = rng.Range(0.9, 2.2);
            double ring = rng.Range(0.003, 0.011); // cupped hands ring longer and lower
            double period = 1 / (rate * rng.Range(0.8, 1.25));
            double stop = note.Gate + rng.Range(0.1, 1.0) * release;
            double t = rng.Range(0, period) + rng.Range(0, 1) * attack * 0.6;
            while (t < stop)
            {
                double swell = attack > 0 ? Math.Min(1, t / attack) : 1;
                double fade = t > note.Gate ? Math.Max(0, 1 - (t - note.Gate) / release) : 1;
                double amp = loud * rng.Range(0.7, 1.1) * (0.3 + 0.7 * swell) * fade;
                Clap(buffer, (int)(t * sr), amp, centre * rng.Range(0.93, 1.07), q, ring, ref rng, sr);
                t += period * rng.Range(0.88, 1.12);
            }
        }
        float norm = (float)(note.Velocity * 3.0 / Math.Sqrt(Math.Max(people, 1)));
        for (int n = 0; n < buffer.Length; n++) buffer[n] *= norm;
        FadeOut(buffer, (int)(0.02 * sr));
        return buffer;
    }

    static void Clap(float[] buffer, int at, double amp, double centre, double q, double ring, ref Rng rng, double sr)
    {
        int length = (int)((ring * 6 + 0.002) * sr);
        var bp = new StateVariableFilter(FilterMode.BandPass, centre, q, sr);
        var hp = new OnePole(350, sr);
        for (int i = 0; i < length && at + i < buffer.Length; i++)
        {
            double t = i / sr;
            double e = t < 0.0004 ? t / 0.0004 : Math.Exp(-(t - 0.0004) / ring);
            buffer[at + i] += (float)(hp.HighPass(bp.Process(rng.NextSigned())) * e * amp);
        }
    }
}
