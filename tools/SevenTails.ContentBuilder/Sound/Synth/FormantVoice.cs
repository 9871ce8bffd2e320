using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A sung or shouted vowel: a buzzing source (band-limited saw plus breath) through three
/// band-pass filters at the vowel's formants. The vowel can glide ("u>o>a" is a "wooah") along
/// with the pitch; an unsteady pitch and, in an ensemble, a different throat size for every copy
/// turn a few of these into a crowd booing or cheering.
/// </summary>
internal sealed class FormantVoice : Voice
{
    // F1, F2, F3 in Hz and their levels: average adult voices
    static readonly Dictionary<char, (double F1, double F2, double F3, double A1, double A2, double A3)> Vowels = new()
    {
        ['a'] = (730, 1090, 2440, 1.0, 0.45, 0.12),
        ['e'] = (530, 1840, 2480, 1.0, 0.35, 0.2),
        ['i'] = (300, 2290, 3010, 1.0, 0.18, 0.1),
        ['o'] = (570, 840, 2410, 1.0, 0.55, 0.08),
        ['u'] = (320, 800, 2240, 1.0, 0.3, 0.05),
    };

    public FormantVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        var env = new Envelope(P["attack"], P["decay"], P["sustain"], P["release"], (long)(note.Gate * sr), sr);
        var buffer = new float[env.TotalSamples];
        var vowels = P.Word("vowel").Split('>').Select(v => Vowels[v[0]]).ToArray();
        double shift = P["formant"] * (1 + 0.07 * note.Variant);
        double breath = P["breath"], vib = P["vibrato"], depth = P["depth"], vdelay = P["vdelay"];
        double wobble = P["wobble"], slide = P["slide"];
        double span = Math.Max(note.Gate * slide, 1e-6);

        var source = new Oscillator(Waveform.Saw, 0.5, rng.NextDouble());
        // fixed Qs: a formant's bandwidth grows with its frequency, roughly as in a real throat
        var f1 = new StateVariableFilter(FilterMode.BandPass, 500, 6, sr);
        var f2 = new StateVariableFilter(FilterMode.BandPass, 1500, 10, sr);
        var f3 = new StateVariableFilter(FilterMode.BandPass, 2500, 14, sr);
        var drift = new SmoothRandom(6, sr, ref rng);
        double vibPhase = rng.NextDouble();
        double a1 = 1, a2 = 0.5, a3 = 0.1;

        for (int n = 0; n < buffer.Length; n++)
        {
            double t = n / sr;
            double pitch = note.PitchAt(t, slide) + wobble * drift.Next(ref rng);
            if (vib > 0 && t > vdelay) pitch += depth * Math.Min(1, (t - vdelay) / 0.25) * Math.Sin(2 * Math.PI * (vib * t + vibPhase));
            double f0 = NoteRequest.Hz(pitch);
            if ((n & 15) == 0)
            {
                double x = Math.Clamp(t / span, 0, 1) * (vowels.Length - 1);
                int i = Math.Min((int)x, Math.Max(vowels.Length - 2, 0));
                double w = vowels.Length == 1 ? 0 : x - i;
                var v0 = vowels[i];
                var v1 = vowels[Math.Min(i + 1, vowels.Length - 1)];
                double F1 = Lerp(v0.F1, v1.F1, w) * shift, F2 = Lerp(v0.F2, v1.F2, w) * shift, F3 = Lerp(v0.F3, v1.F3, w) * shift;
                f1.SetCutoff(F1, sr);
                f2.SetCutoff(F2, sr);
                f3.SetCutoff(F3, sr);
                a1 = Lerp(v0.A1, v1.A1, w);
                a2 = Lerp(v0.A2, v1.A2, w);
                a3 = Lerp(v0.A3, v1.A3, w);
            }
            double s = source.Next(f0, sr) * (1 - breath) + rng.NextSigned() * breath * 1.5;
            double y = a1 * f1.Process(s) + a2 * f2.Process(s) * 1.6 + a3 * f3.Process(s) * 2.5;
            buffer[n] = (float)(y * 1.8 * env.Next() * note.Velocity);
        }
        return buffer;
    }

    static double Lerp(double a, double b, double w) => a + (b - a) * w;
}
