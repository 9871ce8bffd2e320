namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// An echo that bounces between the left and the right, each repeat a little quieter and darker
/// than the one before.
/// </summary>
internal sealed class PingPongDelay
{
    readonly float[] _lineL, _lineR;
    readonly float _feedback, _level;
    OnePole _toneL, _toneR;
    int _i;

    public PingPongDelay(double seconds, double feedback, double tone, double level, double sampleRate)
    {
        int size = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        _lineL = new float[size];
        _lineR = new float[size];
        _feedback = (float)feedback;
        _level = (float)level;
        _toneL = new OnePole(tone, sampleRate);
        _toneR = new OnePole(tone, sampleRate);
    }

    /// <summary>Seconds until the echoes have died away (below -60 dB).</summary>
    public static double RingSeconds(double seconds, double feedback) =>
        feedback <= 0.001 ? seconds * 2 : seconds * (2 + 2 * Math.Log(0.001) / Math.Log(feedback));

    public void Process(float[] send, int from, int count, float[] left, float[] right, bool write)
    {
        int n = send.Length;
        for (int c = 0; c < count; c++)
        {
            int i = (from + c) % n;
            float dl = _lineL[_i], dr = _lineR[_i];
            _lineL[_i] = send[i] + _toneL.LowPass(dr) * _feedback;
            _lineR[_i] = _toneR.LowPass(dl) * _feedback;
            if (++_i == _lineL.Length) _i = 0;
            if (!write) continue;
            left[i] += dl * _level;
            right[i] += dr * _level;
        }
    }
}
