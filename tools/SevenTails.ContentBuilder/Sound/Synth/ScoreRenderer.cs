using SevenTails.ContentBuilder.Sound.Score;

namespace SevenTails.ContentBuilder.Sound.Synth;

/// <summary>A rendered sound: float samples in [-1, 1] per channel, and where its sections start.</summary>
internal sealed class RenderedSound
{
    public required float[][] Channels { get; init; }
    public required int SampleRate { get; init; }
    public required bool Loop { get; init; }
    public required IReadOnlyList<(double Seconds, string Label)> Sections { get; init; }
    public int Length => Channels[0].Length;
    public double Seconds => Length / (double)SampleRate;
}

/// <summary>
/// Plays a score into samples. In order: every note of the arrangement is rendered by its
/// instrument's voice (once per copy of an ensemble) and mixed, panned, into the dry bus and the
/// reverb and echo sends; the effects are run; the master stage sets the level.
///
/// A looping sound is rendered on a circle: a note that rings past the end of the loop continues
/// at its start, and the reverb and echo are first fed the end of the loop, so that what rings
/// over the loop point is already in the first samples. The loop is then turned so that it starts
/// at the quietest point just before the first downbeat, and nudged so that every channel crosses
/// zero right at the seam: the last sample and the first sit at the same level either side of it.
/// </summary>
internal static class ScoreRenderer
{
    public const int SampleRate = 44100;

    /// <summary>How far before the first downbeat the loop may start, to begin at a quiet sample.</summary>
    const double SeamSearchSeconds = 0.025;
    /// <summary>Half the width of the bell that centres the seam on zero.</summary>
    const double SeamBumpSeconds = 0.012;

    sealed class Mix
    {
        public float[] L, R, ReverbSend, DelaySend;
        public readonly bool Circular;
        public int Length;

        public Mix(int length, bool circular)
        {
            L = new float[length];
            R = new float[length];
            ReverbSend = new float[length];
            DelaySend = new float[length];
            Length = length;
            Circular = circular;
        }

        void Grow(int needed)
        {
            if (needed <= L.Length) { Length = Math.Max(Length, needed); return; }
            int size = Math.Max(needed, L.Length * 2);
            Array.Resize(ref L, size);
            Array.Resize(ref R, size);
            Array.Resize(ref ReverbSend, size);
            Array.Resize(ref DelaySend, size);
            Length = needed;
        }

        public void Add(float[] mono, long start, float gl, float gr, float rev, float del)
        {
            if (Circular)
            {
                int n = L.Length;
                int at = (int)(((start % n) + n) % n);
                for (int i = 0; i < mono.Length; i++)
                {
                    float v = mono[i];
                    L[at] += v * gl;
                    R[at] += v * gr;
                    ReverbSend[at] += v * rev;
                    DelaySend[at] += v * del;
                    if (++at == n) at = 0;
                }
                return;
            }
            int s = (int)Math.Max(0, start);
            Grow(s + mono.Length);
            for (int i = 0; i < mono.Length; i++)
            {
                float v = mono[i];
                L[s + i] += v * gl;
                R[s + i] += v * gr;
                ReverbSend[s + i] += v * rev;
                DelaySend[s + i] += v * del;
            }
        }
    }

    /// <param name="master">False leaves out the master stage (level, limiter, seam): the raw mix,
    /// for comparing the levels of instruments.</param>
    public static RenderedSound Render(ScoreDocument doc, bool master = true)
    {
        const int sr = SampleRate;
        double loopSeconds = doc.BeatToSeconds(doc.LengthBeats);
        var mix = new Mix(doc.Loop ? (int)Math.Round(loopSeconds * sr) : (int)(loopSeconds * sr) + 1, doc.Loop);

        var voices = doc.Instruments.Select(Voice.Create).ToArray();
        var jobs = Jobs(doc);
        // notes are rendered in parallel, a batch at a time, and mixed in their fixed order, so
        // the sum, and the file, are the same whatever the threads do
        const int Batch = 64;
        var rendered = new float[Batch][];
        for (int first = 0; first < jobs.Count; first += Batch)
        {
            int count = Math.Min(Batch, jobs.Count - first);
            Parallel.For(0, count, i =>
            {
                var job = jobs[first + i];
                var rng = job.Rng;
                rendered[i] = voices[job.Instrument].Render(job.Note, ref rng);
            });
            for (int i = 0; i < count; i++)
            {
                var job = jobs[first + i];
                mix.Add(rendered[i], job.Start, job.GainL, job.GainR, job.Reverb, job.Delay);
                rendered[i] = null!;
            }
        }

        int length = doc.Loop ? mix.L.Length : mix.Length + (int)(doc.Tail * sr);
        var left = Fit(mix.L, length);
        var right = Fit(mix.R, length);
        var reverbSend = Fit(mix.ReverbSend, length);
        var delaySend = Fit(mix.DelaySend, length);

        var rv = doc.Reverb;
        if (rv.Level > 0)
        {
            var reverb = new Reverb(rv.Room, rv.Damp, rv.Level, rv.Predelay, rv.Width, sr);
            RunEffect(reverbSend, left, right, doc.Loop, Reverb.RingSeconds(rv.Room), reverb.Process);
        }
        var dl = doc.Delay;
        if (dl.Level > 0)
        {
            double seconds = dl.TimeBeats * doc.SecondsPerBeat;
            var echo = new PingPongDelay(seconds, dl.Feedback, dl.Tone, dl.Level, sr);
            RunEffect(delaySend, left, right, doc.Loop, PingPongDelay.RingSeconds(seconds, dl.Feedback), echo.Process);
        }

        float[][] channels;
        if (doc.Stereo) channels = new[] { left, right };
        else
        {
            for (int i = 0; i < left.Length; i++) left[i] = (left[i] + right[i]) * 0.5f;
            channels = new[] { left };
        }
        double shift = 0;
        if (master)
        {
            foreach (var ch in channels) Master.RemoveDc(ch, doc.Loop, sr);
            Master.Level(channels, doc.PeakDb, doc.LoudnessDb);
            if (doc.Loop)
            {
                int k = QuietestSeam(channels, (int)(SeamSearchSeconds * sr));
                if (k != 0)
                {
                    for (int c = 0; c < channels.Length; c++) channels[c] = Rotate(channels[c], k);
                    shift = (channels[0].Length - k) / (double)sr;
                }
                foreach (var ch in channels) CentreSeamOnZero(ch, (int)(SeamBumpSeconds * sr));
            }
            else channels = TrimTail(channels, sr);
        }

        return new RenderedSound
        {
            Channels = channels,
            SampleRate = sr,
            Loop = doc.Loop,
            Sections = doc.Sections.Select(s => (doc.BeatToSeconds(s.StartBeat) + shift, s.Label)).ToList(),
        };
    }

    /// <summary>One copy of one note, ready to render: what to play, where, and how loud in each bus.</summary>
    readonly record struct Job(int Instrument, NoteRequest Note, Rng Rng, long Start, float GainL, float GainR, float Reverb, float Delay);

    /// <summary>
    /// Turns the arrangement into render jobs. Every random choice (humanised timing, the detune,
    /// delay and place of an ensemble's copies) is drawn here from seeds that depend only on the
    /// instrument and the note's number, never on the order of rendering.
    /// </summary>
    static List<Job> Jobs(ScoreDocument doc)
    {
        const int sr = SampleRate;
        var jobs = new List<Job>();
        var serials = new long[doc.Instruments.Count];
        foreach (var (e, startBeat, level) in Performance(doc))
        {
            var inst = e.Instrument;
            var p = inst.Params;
            long serial = serials[inst.Index]++;
            var rng = Rng.For(doc.Seed, inst.Index, serial);
            double start = doc.BeatToSeconds(startBeat);
            double gate = (doc.BeatToSeconds(startBeat + e.LengthBeats) - start) * e.GateScale * p["gate"];
            double velocity = e.Velocity * level;
            double humanize = p["humanize"];
            if (humanize > 0)
            {
                start += rng.Range(-humanize, humanize);
                velocity *= rng.Range(0.9, 1.05);
            }
            int copies = (int)Math.Round(p["voices"]);
            double gain = Math.Pow(10, p["gain"] / 20) / Math.Sqrt(copies);
            for (int v = 0; v < copies; v++)
            {
                var crng = Rng.For(doc.Seed, inst.Index, serial, v + 1);
                double u = copies == 1 ? 0 : -1 + 2.0 * v / (copies - 1);
                double cents = p["detune"] * (copies == 1 ? crng.Range(-1, 1) : u + crng.Range(-0.3, 0.3));
                double delay = p["jitter"] * crng.NextDouble();
                double pan = Math.Clamp(p["pan"] + p["width"] * u, -1, 1);
                var pitches = new double[e.Pitches.Length];
                for (int k = 0; k < pitches.Length; k++) pitches[k] = e.Pitches[k] + p["transpose"] + cents / 100;
                var note = new NoteRequest(pitches, Math.Max(gate, 0.001), velocity, crng.NextSigned(), sr);
                double angle = (pan + 1) * Math.PI / 4;
                jobs.Add(new Job(inst.Index, note, crng, (long)Math.Round((start + delay) * sr),
                    (float)(gain * Math.Cos(angle)), (float)(gain * Math.Sin(angle)),
                    (float)(gain * p["reverb"]), (float)(gain * p["delay"])));
            }
        }
        return jobs;
    }

    /// <summary>Every note the arrangement plays, with its start in beats and its section's level.</summary>
    internal static IEnumerable<(NoteEvent Note, double StartBeat, double Level)> Performance(ScoreDocument doc)
    {
        foreach (var section in doc.Sections)
            foreach (var (pattern, level) in section.Patterns)
            {
                double beats = pattern.LengthBeats;
                // in a measured meter a pattern shorter than its section repeats until the section ends
                for (double offset = 0; offset < section.LengthBeats - 1e-9 && (offset == 0 || !doc.FreeMeter); offset += beats)
                    foreach (var e in pattern.Events)
                    {
                        if (offset + e.StartBeat >= section.LengthBeats - 1e-9) continue;
                        yield return (e, section.StartBeat + offset + e.StartBeat, level);
                    }
            }
    }

    delegate void Effect(float[] send, int from, int count, float[] left, float[] right, bool write);

    static void RunEffect(float[] send, float[] left, float[] right, bool loop, double ringSeconds, Effect effect)
    {
        int n = send.Length;
        if (loop)
        {
            // feed the end of the loop first: its ringing is what the start of the loop must carry
            int warm = Math.Min(n, (int)(ringSeconds * SampleRate));
            effect(send, n - warm, warm, left, right, write: false);
        }
        effect(send, 0, n, left, right, write: true);
    }

    static float[] Fit(float[] a, int length)
    {
        if (a.Length == length) return a;
        var b = new float[length];
        Array.Copy(a, b, Math.Min(a.Length, length));
        return b;
    }

    /// <summary>
    /// The sample, at the downbeat or up to <paramref name="window"/> samples before it, where the
    /// loop's last and first samples are closest to zero and to each other in every channel.
    /// </summary>
    static int QuietestSeam(float[][] channels, int window)
    {
        int n = channels[0].Length;
        int best = 0;
        double bestCost = double.MaxValue;
        for (int d = 0; d <= window && d < n; d++)
        {
            int k = d == 0 ? 0 : n - d;
            int before = (k - 1 + n) % n;
            double cost = 0;
            foreach (var ch in channels) cost += Math.Abs(ch[before]) + Math.Abs(ch[k]) + 2 * Math.Abs(ch[k] - ch[before]);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = k;
            }
        }
        return best;
    }

    /// <summary>
    /// Makes the loop cross zero exactly at its seam, the last and first samples at the same level
    /// either side of it: subtracts their average under a smooth bell a few tens of milliseconds
    /// wide around the seam. The bell is far below the music and too slow to be heard; the step
    /// from the last sample to the first is unchanged.
    /// </summary>
    static void CentreSeamOnZero(float[] x, int halfWidth)
    {
        int n = x.Length;
        halfWidth = Math.Min(halfWidth, n / 4);
        if (halfWidth < 1) return;
        double offset = (x[n - 1] + x[0]) / 2.0;
        for (int i = -halfWidth; i < halfWidth; i++)
        {
            double w = 0.5 + 0.5 * Math.Cos(Math.PI * (i + 0.5) / halfWidth);
            int at = (i + n) % n;
            x[at] = (float)(x[at] - offset * w);
        }
        // the bell is 1 within rounding at the seam itself: land the two samples exactly
        float half = (x[0] - x[n - 1]) / 2;
        x[0] = half;
        x[n - 1] = -half;
    }

    static float[] Rotate(float[] x, int k)
    {
        var y = new float[x.Length];
        Array.Copy(x, k, y, 0, x.Length - k);
        Array.Copy(x, 0, y, x.Length - k, k);
        return y;
    }

    /// <summary>Cuts a one-shot sound after its last audible sample and lets it end on zero.</summary>
    static float[][] TrimTail(float[][] channels, int sr)
    {
        const float Silence = 0.0002f; // about -74 dBFS
        int last = 0;
        foreach (var ch in channels)
            for (int i = ch.Length - 1; i > last; i--)
                if (Math.Abs(ch[i]) > Silence) { last = i; break; }
        int length = Math.Min(channels[0].Length, last + 1 + (int)(0.003 * sr));
        var result = new float[channels.Length][];
        int fade = Math.Min(length, (int)(0.004 * sr));
        for (int c = 0; c < channels.Length; c++)
        {
            var ch = Fit(channels[c], length);
            for (int i = 0; i < fade; i++)
                ch[length - 1 - i] *= (float)(i / (double)fade);
            result[c] = ch;
        }
        return result;
    }
}
