namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>What a state-variable filter passes.</summary>
internal enum FilterMode { LowPass, BandPass, HighPass }

/// <summary>
/// A two-pole state-variable filter (the trapezoidal, zero-delay form): stable while its cutoff
/// moves every sample, which the filter envelopes and the vowel glides of the voices need.
/// </summary>
internal struct StateVariableFilter
{
    readonly FilterMode _mode;
    readonly double _k;
    double _a1, _a2, _a3;
    double _ic1, _ic2;
    double _cutoff;

    public StateVariableFilter(FilterMode mode, double cutoff, double q, double sampleRate)
    {
        _mode = mode;
        _k = 1.0 / Math.Max(q, 0.1);
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = 0;
        _cutoff = -1;
        SetCutoff(cutoff, sampleRate);
    }

    public void SetCutoff(double cutoff, double sampleRate)
    {
        cutoff = Math.Clamp(cutoff, 10, sampleRate * 0.45);
        if (cutoff == _cutoff) return;
        _cutoff = cutoff;
        double g = Math.Tan(Math.PI * cutoff / sampleRate);
        _a1 = 1 / (1 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        return _mode switch
        {
            FilterMode.LowPass => (float)v2,
            // scaled by k so that the band-pass has unit gain at its centre whatever its Q
            FilterMode.BandPass => (float)(_k * v1),
            _ => (float)(v0 - _k * v1 - v2),
        };
    }
}

/// <summary>A one-pole low-pass: the gentle tone controls (pluck excitation, echo damping).</summary>
internal struct OnePole
{
    readonly double _a;
    double _y;

    public OnePole(double cutoff, double sampleRate)
    {
        _a = 1 - Math.Exp(-2 * Math.PI * Math.Clamp(cutoff, 1, sampleRate * 0.49) / sampleRate);
        _y = 0;
    }

    public float LowPass(double x)
    {
        _y += _a * (x - _y);
        return (float)_y;
    }

    public float HighPass(double x) => (float)(x - LowPass(x));
}
