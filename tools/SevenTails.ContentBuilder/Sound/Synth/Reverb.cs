namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>
/// A small room: eight damped comb filters in parallel and four all-passes in series per side
/// (the classic Schroeder-Moorer design), fed from a mono send with a little pre-delay. The two
/// sides use slightly different delay lengths, which gives the width.
/// </summary>
internal sealed class Reverb
{
    static readonly int[] CombTuning = { 1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617 };
    static readonly int[] AllPassTuning = { 556, 441, 341, 225 };
    const int StereoSpread = 23;

    readonly Comb[] _combsL, _combsR;
    readonly AllPass[] _allL, _allR;
    readonly float[] _pre;
    readonly double _wet1, _wet2;
    OnePole _lowCut;
    int _preIndex;

    public Reverb(double room, double damp, double level, double predelay, double width, double sampleRate)
    {
        double scale = sampleRate / 44100.0;
        double feedback = 0.7 + 0.28 * room;
        double damping = damp * 0.4;
        _combsL = CombTuning.Select(n => new Comb((int)(n * scale), feedback, damping)).ToArray();
        _combsR = CombTuning.Select(n => new Comb((int)((n + StereoSpread) * scale), feedback, damping)).ToArray();
        _allL = AllPassTuning.Select(n => new AllPass((int)(n * scale))).ToArray();
        _allR = AllPassTuning.Select(n => new AllPass((int)((n + StereoSpread) * scale))).ToArray();
        _pre = new float[Math.Max(1, (int)(predelay * sampleRate))];
        double wet = level * 3;
        _wet1 = wet * (width / 2 + 0.5);
        _wet2 = wet * ((1 - width) / 2);
        _lowCut = new OnePole(160, sampleRate); // keeps the bass and kick out of the room
    }

    /// <summary>Seconds the room needs to fall silent: what a loop must feed it before it is in its steady state.</summary>
    public static double RingSeconds(double room) => 2.0 + 6.0 * room;

    public void Process(float[] send, int from, int count, float[] left, float[] right, bool write)
    {
        int n = send.Length;
        for (int c = 0; c < count; c++)
        {
            int i = (from + c) % n;
            float x = _pre[_preIndex];
            _pre[_preIndex] = _lowCut.HighPass(send[i]) * 0.015f;
            _preIndex = _preIndex + 1 == _pre.Length ? 0 : _preIndex + 1;
            float l = 0, r = 0;
            for (int k = 0; k < _combsL.Length; k++)
            {
                l += _combsL[k].Process(x);
                r += _combsR[k].Process(x);
            }
            for (int k = 0; k < _allL.Length; k++)
            {
                l = _allL[k].Process(l);
                r = _allR[k].Process(r);
            }
            if (!write) continue;
            left[i] += (float)(l * _wet1 + r * _wet2);
            right[i] += (float)(r * _wet1 + l * _wet2);
        }
    }

    sealed class Comb
    {
        readonly float[] _buf;
        readonly float _feedback, _damp1, _damp2;
        float _store;
        int _i;

        public Comb(int size, double feedback, double damp)
        {
            _buf = new float[size];
            _feedback = (float)feedback;
            _damp1 = (float)damp;
            _damp2 = 1 - (float)damp;
        }

        public float Process(float input)
        {
            float output = _buf[_i];
            _store = output * _damp2 + _store * _damp1;
            _buf[_i] = input + _store * _feedback;
            if (++_i == _buf.Length) _i = 0;
            return output;
        }
    }

    sealed class AllPass
    {
        readonly float[] _buf;
        int _i;

        public AllPass(int size) => _buf = new float[size];

        public float Process(float input)
        {
            float b = _buf[_i];
            _buf[_i] = input + b * 0.5f;
            if (++_i == _buf.Length) _i = 0;
            return b - input;
        }
    }
}
