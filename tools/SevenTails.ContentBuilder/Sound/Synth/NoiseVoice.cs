using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// Filtered noise shaped by an ADSR: hisses, breaths, whooshes. The note's pitch is the filter's
/// cutoff (or centre), so a glide such as c6>c8 sweeps the noise upwards.
/// </summary>
internal sealed class NoiseVoice : Voice
{
    public NoiseVoice(InstrumentParams p) : base(p) { }

    public override float[] Render(in NoteRequest note, ref Rng rng)
    {
        double sr = note.SampleRate;
        var env = new Envelope(P["attack"], P["decay"], P["sustain"], P["release"], (long)(note.Gate * sr), sr);
        var buffer = new float[env.TotalSamples];
        var mode = P.Word("mode") switch { "low" => FilterMode.LowPass, "high" => FilterMode.HighPass, _ => FilterMode.BandPass };
        var filter = new StateVariableFilter(mode, NoteRequest.Hz(note.Pitches[0]), P["resonance"], sr);
        for (int n = 0; n < buffer.Length; n++)
        {
            if ((n & 7) == 0 && note.Pitches.Length > 1)
                filter.SetCutoff(NoteRequest.Hz(note.PitchAt(n / sr, 1)), sr);
            buffer[n] = (float)(filter.Process(rng.NextSigned()) * env.Next() * note.Velocity);
        }
        return buffer;
    }
}
