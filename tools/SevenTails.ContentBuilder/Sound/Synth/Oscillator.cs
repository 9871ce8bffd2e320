namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>The shapes a tone oscillator can play.</summary>
internal enum Waveform { Sine, Triangle, Square, Pulse, Saw }

/// <summary>
/// A phase-accumulating oscillator whose frequency may change every sample (vibrato, glides).
/// Square, pulse and saw are band-limited with polyBLEP corrections at their edges, so high notes
/// do not alias into whistles; the triangle's harmonics fall fast enough to need none.
/// </summary>
internal struct Oscillator
{
    readonly Waveform _wave;
    readonly double _width;
    double _phase;

    public Oscillator(Waveform wave, double pulseWidth = 0.5, double phase = 0)
    {
        _wave = wave;
        _width = wave == Waveform.Square ? 0.5 : Math.Clamp(pulseWidth, 0.05, 0.95);
        _phase = phase - Math.Floor(phase);
    }

    /// <summary>The next sample, in [-1, 1], at <paramref name="frequency"/> Hz.</summary>
    public float Next(double frequency, double sampleRate)
    {
        double dt = Math.Clamp(frequency / sampleRate, 0, 0.49);
        double p = _phase;
        double v;
        switch (_wave)
        {
            case Waveform.Sine:
                v = Math.Sin(2 * Math.PI * p);
                break;
            case Waveform.Triangle:
                v = 1 - 4 * Math.Abs(p - 0.5);
                break;
            case Waveform.Saw:
                v = 2 * p - 1 - Blep(p, dt);
                break;
            default:
            {
                double w = _width;
                v = p < w ? 1 : -1;
                v += Blep(p, dt);
                double q = p - w;
                if (q < 0) q += 1;
                v -= Blep(q, dt);
                v -= 2 * w - 1; // keep narrow pulses centred on zero
                break;
            }
        }
        p += dt;
        if (p >= 1) p -= 1;
        _phase = p;
        return (float)v;
    }

    /// <summary>The polyBLEP residual for a unit step at phase 0.</summary>
    static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }
}
