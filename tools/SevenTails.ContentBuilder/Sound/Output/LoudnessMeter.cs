namespace SevenTails.ContentBuilder.Sound.Output;

/// <summary>
/// Loudness and true peak the way broadcast meters read them (ITU-R BS.1770): the signal is
/// K-weighted (a high shelf for the head's effect, a high-pass below the bass), its power summed
/// over channels in blocks of 400 ms every 100 ms, and the blocks above the absolute gate (-70 LUFS)
/// and the relative gate (10 LU under their mean) averaged. A clip shorter than one block is one
/// block. The true peak is the loudest point of the signal between its samples too, found by
/// resampling at four times the rate, which is where a player's output can clip although no
/// sample does.
/// </summary>
public static class LoudnessMeter
{
    /// <summary>Integrated loudness in LUFS (negative infinity for silence) and true peak in dBTP.</summary>
    public readonly record struct Reading(double Lufs, double TruePeakDb, double Seconds);

    const double BlockSeconds = 0.4, StepSeconds = 0.1;

    public static Reading Measure(float[][] channels, int sampleRate)
    {
        int n = channels.Length == 0 ? 0 : channels[0].Length;
        return new Reading(Integrated(channels, sampleRate), TruePeakDb(channels), n / (double)sampleRate);
    }

    /// <summary>Interleaved 16-bit samples, as a decoder gives them.</summary>
    public static Reading Measure(short[] interleaved, int channelCount, int sampleRate)
    {
        int frames = interleaved.Length / channelCount;
        var channels = new float[channelCount][];
        for (int c = 0; c < channelCount; c++)
        {
            var ch = channels[c] = new float[frames];
            for (int i = 0; i < frames; i++) ch[i] = interleaved[i * channelCount + c] / 32768f;
        }
        return Measure(channels, sampleRate);
    }

    static double Integrated(float[][] channels, int rate)
    {
        int n = channels[0].Length;
        if (n == 0) return double.NegativeInfinity;
        // Squared K-weighted samples of all channels summed, then running sums for the blocks.
        var power = new double[n];
        foreach (var ch in channels)
        {
            var shelf = Biquad.HighShelf(rate);
            var highPass = Biquad.HighPass(rate);
            for (int i = 0; i < n; i++)
            {
                double v = highPass.Next(shelf.Next(ch[i]));
                power[i] += v * v;
            }
        }
        var sum = new double[n + 1];
        for (int i = 0; i < n; i++) sum[i + 1] = sum[i] + power[i];

        int block = (int)Math.Round(BlockSeconds * rate), step = (int)Math.Round(StepSeconds * rate);
        var blocks = new List<double>();
        if (n <= block) blocks.Add(sum[n] / n);
        else
            for (int start = 0; start + block <= n; start += step)
                blocks.Add((sum[start + block] - sum[start]) / block);

        static double Lufs(double meanSquare) => meanSquare <= 0 ? double.NegativeInfinity : -0.691 + 10 * Math.Log10(meanSquare);
        var loud = blocks.Where(z => Lufs(z) > -70).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = Lufs(loud.Average()) - 10;
        var gated = loud.Where(z => Lufs(z) > relative).ToList();
        return Lufs(gated.Average());
    }

    // A four-times interpolator: a windowed sinc of 12 taps a phase (48 in all), enough to find
    // the peaks between samples within a tenth of a decibel.
    const int Phases = 4, TapsPerPhase = 12;
    static readonly double[][] Interpolator = MakeInterpolator();

    static double[][] MakeInterpolator()
    {
        var phases = new double[Phases][];
        int half = TapsPerPhase / 2;
        for (int p = 0; p < Phases; p++)
        {
            phases[p] = new double[TapsPerPhase];
            double frac = p / (double)Phases;
            for (int k = 0; k < TapsPerPhase; k++)
            {
                double x = k - half + 1 - frac; // distance from the interpolated point, in samples
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * x / (half + 0.5)); // a Hann window over the taps
                phases[p][k] = sinc * w;
            }
        }
        return phases;
    }

    static double TruePeakDb(float[][] channels)
    {
        double peak = 0;
        int half = TapsPerPhase / 2;
        foreach (var ch in channels)
        {
            int n = ch.Length;
            for (int i = 0; i < n; i++)
            {
                peak = Math.Max(peak, Math.Abs(ch[i]));
                // The points between sample i and i + 1.
                for (int p = 1; p < Phases; p++)
                {
                    var taps = Interpolator[p];
                    double v = 0;
                    for (int k = 0; k < TapsPerPhase; k++)
                    {
                        int j = i + k - half + 1;
                        if ((uint)j < (uint)n) v += taps[k] * ch[j];
                    }
                    peak = Math.Max(peak, Math.Abs(v));
                }
            }
        }
        return peak <= 0 ? double.NegativeInfinity : 20 * Math.Log10(peak);
    }

    /// <summary>One second-order section of the K-weighting, its coefficients made for the clip's rate.</summary>
    sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        double _x1, _x2, _y1, _y2;

        public double Next(double x)
        {
            double y = b0 * x + b1 * _x1 + b2 * _x2 - a1 * _y1 - a2 * _y2;
            _x2 = _x1; _x1 = x;
            _y2 = _y1; _y1 = y;
            return y;
        }

        /// <summary>The shelf of about +4 dB above 1.7 kHz.</summary>
        public static Biquad HighShelf(double rate)
        {
            const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
            double k = Math.Tan(Math.PI * f0 / rate);
            double vh = Math.Pow(10, gainDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
            double a0 = 1 + k / q + k * k;
            return new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
                2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }

        /// <summary>The high-pass at about 38 Hz.</summary>
        public static Biquad HighPass(double rate)
        {
            const double f0 = 38.13547087602444, q = 0.5003270373238773;
            double k = Math.Tan(Math.PI * f0 / rate);
            double a0 = 1 + k / q + k * k;
            return new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        }
    }
}
