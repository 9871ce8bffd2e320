using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// What a voice is asked to play: a pitch path in MIDI note numbers (already transposed and
/// detuned; empty for drums), how long the key is held, how hard, and a number in [-1, 1] that
/// tells copies of one note in an ensemble apart (a crowd's voices differ in more than pitch).
/// </summary>
internal readonly record struct NoteRequest(double[] Pitches, double Gate, double Velocity, double Variant, double SampleRate)
{
    /// <summary>The pitch at a time, gliding along the path over the first <paramref name="slide"/> of the gate.</summary>
    public double PitchAt(double t, double slide)
    {
        if (Pitches.Length == 1) return Pitches[0];
        double span = Math.Max(Gate * slide, 1e-6);
        double x = Math.Clamp(t / span, 0, 1) * (Pitches.Length - 1);
        int i = Math.Min((int)x, Pitches.Length - 2);
        double f = x - i;
        return Pitches[i] + (Pitches[i + 1] - Pitches[i]) * f;
    }

    public static double Hz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}

/// <summary>
/// One kind of instrument sound. Renders a single note into a fresh mono buffer that starts at
/// the note's onset and lasts until the sound has died away (release and ringing included).
/// </summary>
internal abstract class Voice
{
    protected Voice(InstrumentParams p) => P = p;

    protected InstrumentParams P { get; }

    public abstract float[] Render(in NoteRequest note, ref Rng rng);

    public static Voice Create(InstrumentDef def) => def.Kind switch
    {
        InstrumentKind.Lead or InstrumentKind.Pad or InstrumentKind.Bass => new ToneVoice(def.Params),
        InstrumentKind.Pluck => new PluckVoice(def.Params),
        InstrumentKind.Marimba => new MalletVoice(def.Params, MalletVoice.Marimba),
        InstrumentKind.Bell => new MalletVoice(def.Params, MalletVoice.Glockenspiel),
        InstrumentKind.Kick => new KickVoice(def.Params),
        InstrumentKind.Snare => new SnareVoice(def.Params),
        InstrumentKind.Clap => new ClapVoice(def.Params),
        InstrumentKind.Hat => new HatVoice(def.Params),
        InstrumentKind.Noise => new NoiseVoice(def.Params),
        InstrumentKind.Voice => new FormantVoice(def.Params),
        InstrumentKind.Applause => new ApplauseVoice(def.Params),
        _ => throw new ArgumentOutOfRangeException(nameof(def)),
    };

    protected static Waveform WaveOf(string name) => name switch
    {
        "sine" => Waveform.Sine,
        "triangle" => Waveform.Triangle,
        "square" => Waveform.Square,
        "pulse" => Waveform.Pulse,
        _ => Waveform.Saw,
    };

    /// <summary>A gentle rise over the first samples, so a sound that starts loud does not click.</summary>
    protected static void FadeIn(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        for (int i = 0; i < samples; i++) buffer[i] *= (float)(i / (double)samples);
    }

    /// <summary>Brings the last samples smoothly to zero, so truncating a ringing sound does not click.</summary>
    protected static void FadeOut(float[] buffer, int samples)
    {
        samples = Math.Min(samples, buffer.Length);
        int start = buffer.Length - samples;
        for (int i = 0; i < samples; i++)
        {
            double x = (i + 1) / (double)samples;
            buffer[start + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * x));
        }
    }
}
