namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A slowly wandering value in [-1, 1]: random targets a fixed number of times a second joined by
/// cosine curves. The unsteadiness of a real voice's pitch, without any clicks.
/// </summary>
internal struct SmoothRandom
{
    readonly double _step;
    double _from, _to, _pos;

    public SmoothRandom(double changesPerSecond, double sampleRate, ref Rng rng)
    {
        _step = changesPerSecond / sampleRate;
        _from = rng.NextSigned();
        _to = rng.NextSigned();
        _pos = 0;
    }

    public double Next(ref Rng rng)
    {
        _pos += _step;
        if (_pos >= 1)
        {
            _pos -= 1;
            _from = _to;
            _to = rng.NextSigned();
        }
        double w = 0.5 - 0.5 * Math.Cos(Math.PI * _pos);
        return _from + (_to - _from) * w;
    }
}
