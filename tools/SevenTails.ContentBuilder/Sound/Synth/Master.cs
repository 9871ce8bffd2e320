namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// The last stage of every sound: removes any DC offset, brings the mix to its loudness, rounds off
/// the few peaks above the knee with a soft limiter and sets the final peak. The limiter has no
/// memory, so a loop stays seamless through it.
/// </summary>
internal static class Master
{
    /// <summary>How far above the ceiling the loudness target may push the loudest peak (x2 = +6 dB).</summary>
    const double MaxOvershoot = 2.0;
    /// <summary>Where the limiter starts to bend, as a fraction of the ceiling.</summary>
    const double Knee = 0.6;

    public static void RemoveDc(float[] x, bool circular, double sampleRate)
    {
        var hp = new OnePole(18, sampleRate);
        if (circular)
        {
            int warm = Math.Min(x.Length, (int)(2 * sampleRate));
            for (int i = x.Length - warm; i < x.Length; i++) hp.HighPass(x[i]);
        }
        for (int i = 0; i < x.Length; i++) x[i] = hp.HighPass(x[i]);
    }

    public static double Peak(float[][] channels)
    {
        double p = 0;
        foreach (var ch in channels)
            foreach (var v in ch) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(float[][] channels)
    {
        double sum = 0;
        long n = 0;
        foreach (var ch in channels)
        {
            foreach (var v in ch) sum += (double)v * v;
            n += ch.Length;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>Sets the level: towards the RMS target if one is given, peaks at <paramref name="peakDb"/>.</summary>
    public static void Level(float[][] channels, double peakDb, double? loudnessDb)
    {
        double ceiling = Math.Pow(10, peakDb / 20);
        double peak = Peak(channels);
        if (peak <= 0) return;
        double gain = ceiling / peak;
        if (loudnessDb is double target)
        {
            double rms = Rms(channels);
            if (rms > 0) gain = Math.Min(Math.Pow(10, target / 20) / rms, MaxOvershoot * ceiling / peak);
        }
        double knee = Knee * ceiling, room = ceiling - knee;
        foreach (var ch in channels)
            for (int i = 0; i < ch.Length; i++)
            {
                double v = ch[i] * gain, a = Math.Abs(v);
                if (a > knee) v = Math.Sign(v) * (knee + room * Math.Tanh((a - knee) / room));
                ch[i] = (float)v;
            }
        // the limiter may have left the loudest peak a little under the ceiling; lift it there
        double after = Peak(channels);
        if (after > 0)
        {
            float lift = (float)(ceiling / after);
            foreach (var ch in channels)
                for (int i = 0; i < ch.Length; i++) ch[i] *= lift;
        }
    }
}
