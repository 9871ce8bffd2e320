namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// An attack-decay-sustain-release envelope, stepped one sample at a time. The attack rises from
/// silence, the decay falls exponentially to the sustain level, and the release, starting from
/// wherever the level is when the gate closes, reaches exactly zero after its time, so that no
/// note ever ends with a step.
/// </summary>
internal struct Envelope
{
    const double Curve = 5.0; // how exponential the decay and release are

    readonly double _attack, _decay, _sustain, _release;
    readonly long _gate;
    readonly double _rate;
    long _n;
    double _level, _releaseFrom;

    /// <param name="gateSamples">How long the key is held, in samples.</param>
    public Envelope(double attack, double decay, double sustain, double release, long gateSamples, double sampleRate)
    {
        _attack = Math.Max(attack, 0.0003);
        _decay = Math.Max(decay, 0.001);
        _sustain = Math.Clamp(sustain, 0, 1);
        _release = Math.Max(release, 0.002);
        _gate = Math.Max(gateSamples, 1);
        _rate = sampleRate;
        _n = 0;
        _level = 0;
        _releaseFrom = 0;
    }

    /// <summary>Samples from the start until the release has finished.</summary>
    public long TotalSamples => _gate + (long)Math.Ceiling(_release * _rate) + 1;

    public float Next()
    {
        long n = _n++;
        double t = n / _rate;
        if (n < _gate)
        {
            if (t < _attack)
            {
                double x = t / _attack;
                _level = x * x * (3 - 2 * x); // smooth start and landing
            }
            else
            {
                double d = (t - _attack) / _decay;
                _level = _sustain + (1 - _sustain) * Math.Exp(-Curve * d);
            }
            _releaseFrom = _level;
            return (float)_level;
        }
        double r = (n - _gate) / _rate / _release;
        if (r >= 1) return 0;
        double k = (Math.Exp(-Curve * r) - Math.Exp(-Curve)) / (1 - Math.Exp(-Curve));
        return (float)(_releaseFrom * k);
    }
}
