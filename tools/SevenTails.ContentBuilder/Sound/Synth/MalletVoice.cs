using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A struck bar: a few decaying sine partials at the bar's mode ratios plus the knock of the
/// mallet. The marimba's tuned overtones (about 4 and 10 times the fundamental) make it woody;
/// the glockenspiel's inharmonic ones make it a bell. Bars ring out whatever the note's length.
/// </summary>
internal sealed class MalletVoice : Voice
{
    internal sealed record Modes(double[] Ratios, double[] Levels, double[] Decays, bool ShorterWhenHigher);

    public static readonly Modes Marimba = new(
        new[] { 1.0, 3.93, 9.2 }, new[] { 1.0, 0.3, 0.09 }, new[] { 1.0, 0.35, 0.15 }, true);

    public static readonly Modes Glockenspiel = new(
        new[] { 1.0, 2.76, 5.40, 8.93 }, new[] { 1.0, 0.35, 0.18, 0.08 }, new[] { 1.0, 0.5, 0.3, 0.18 }, false);

    readonly Modes _modes;

    public MalletVoice(InstrumentParams p, Modes modes) : base(p) => _modes = modes;

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        double f = NoteRequest.Hz(note.Pitches[0]);
        double hard = P["hardness"] * (0.6 + 0.4 * Math.Min(note.Velocity, 1.3));
        double decay = P["decay"];
        if (_modes.ShorterWhenHigher) decay *= Math.Clamp(Math.Pow(261.63 / f, 0.4), 0.4, 2.0);
        var buffer = new float[(int)(decay * sr) + 1];

        for (int m = 0; m < _modes.Ratios.Length; m++)
        {
            double fm = f * _modes.Ratios[m];
            if (fm > sr * 0.45) break;
            double level = _modes.Levels[m] * (m == 0 ? 1 : 0.4 + 1.2 * hard);
            double k = 6.9 / (decay * _modes.Decays[m]); // -60 dB over this partial's decay
            double w = 2 * Math.PI * fm / sr;
            // a damped sine A r^n sin(wn) by its two-term recurrence: cheap and exact
            double r = Math.Exp(-k / sr);
            double c = 2 * r * Math.Cos(w), r2 = r * r;
            double y2 = 0, y1 = level * r * Math.Sin(w);
            if (buffer.Length > 1) buffer[1] += (float)y1;
            for (int n = 2; n < buffer.Length; n++)
            {
                double y = c * y1 - r2 * y2;
                buffer[n] += (float)y;
                y2 = y1;
                y1 = y;
            }
        }

        // the mallet's knock: a few milliseconds of band-passed noise, brighter for a harder mallet
        int knock = (int)(0.004 * sr);
        var bp = new StateVariableFilter(FilterMode.BandPass, Math.Min(f * 3, 6000), 1.2, sr);
        for (int n = 0; n < knock && n < buffer.Length; n++)
            buffer[n] += (float)(bp.Process(rng.NextSigned()) * 0.25 * hard * Math.Exp(-n / (0.0008 * sr)));

        // a mallet is soft: the first fraction of a millisecond rounds the strike
        FadeIn(buffer, (int)((0.0015 - 0.001 * hard) * sr) + 2);
        FadeOut(buffer, Math.Max(2, buffer.Length / 20));
        float gain = (float)note.Velocity;
        for (int n = 0; n < buffer.Length; n++) buffer[n] *= gain;
        return buffer;
    }
}
