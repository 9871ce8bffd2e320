/*
 * Draws a rendered sound into one PNG for inspection by eye. Write fixes the layout from the
 * channel count, then hands the helpers one canvas and pixel rectangles that share the same left
 * edge and plot width, so a moment in time falls at the same x in the waveforms, sonogram, section
 * lines and time axis. Sections are drawn after the waveforms and sonogram because their lines
 * must lie on top of both. The sonogram is the costly part: it runs one Fourier transform per
 * pixel column, in parallel, and colours the result through Heat. Nothing is kept between calls.
 */
using System.Globalization;
using SevenTails.ContentBuilder.Sound.Synth;
using SkiaSharp;

namespace SevenTails.ContentBuilder.Sound.Output;

/// <summary>
/// A picture of a sound: a title line with its length and levels, the waveform of each channel
/// (peaks in colour, RMS lighter, the -1 dBFS ceiling dotted), a sonogram on a logarithmic
/// frequency scale, the sections of the arrangement as vertical lines, and a time axis.
/// </summary>
internal static class SoundPreview
{
    /// <summary>
    /// Left leaves room for the channel letters and frequency labels, which are drawn at x
    /// positions below it; Top leaves room for the title line.
    /// </summary>
    const int Width = 1600, Left = 56, Right = 16, Top = 44;
    const int WaveHeight = 120, Gap = 10, SonoHeight = 380, Axis = 28;
    /// <summary>
    /// MinHz and MaxHz set both the row-to-bin mapping and the grid lines in DrawSonogram. FloorDb
    /// is measured from the loudest point of the sonogram, not from full scale, so a quiet sound
    /// still uses the whole colour range.
    /// </summary>
    const double MinHz = 30, MaxHz = 20000, FloorDb = -80;
    static readonly SKColor Text = new(225, 225, 235), Dim = new(150, 150, 165), Marker = new(140, 255, 170);

    public static void Write(RenderedSound sound, string title, string pngFile)
    {
        int plotW = Width - Left - Right;
        int channels = sound.Channels.Length;
        // The sonogram moves down by 130 pixels per channel: it starts at 174 for mono, giving a
        // picture 590 high, and at 304 for stereo, giving 720.
        int waveTop = Top, sonoTop = Top + channels * (WaveHeight + Gap);
        int height = sonoTop + SonoHeight + Axis + 8;

        using var surface = SKSurface.Create(new SKImageInfo(Width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(new SKColor(18, 18, 24));

        double peak = Master.Peak(sound.Channels), rms = Master.Rms(sound.Channels);
        string head = string.Format(CultureInfo.InvariantCulture,
            "{0}   {1:0.000} s   {2}   {3}   peak {4:0.0} dBFS   RMS {5:0.0} dBFS   {6} Hz",
            title, sound.Seconds, channels == 2 ? "stereo" : "mono", sound.Loop ? "loop" : "one-shot",
            Db(peak), Db(rms), sound.SampleRate);
        PixelFont.Draw(canvas, head, Left, 14, 2, Text);

        for (int c = 0; c < channels; c++)
            DrawWave(canvas, sound.Channels[c], Left, waveTop + c * (WaveHeight + Gap), plotW, WaveHeight,
                channels == 2 ? (c == 0 ? "L" : "R") : "");
        DrawSonogram(canvas, sound, Left, sonoTop, plotW, SonoHeight);
        DrawSections(canvas, sound, Left, waveTop, plotW, sonoTop + SonoHeight - waveTop);
        DrawTimeAxis(canvas, sound.Seconds, Left, sonoTop + SonoHeight, plotW);

        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        // The full path is taken first so that a bare file name yields the current folder instead
        // of an empty string, which CreateDirectory rejects.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(pngFile));
        if (dir != null) Directory.CreateDirectory(dir);
        using var file = File.Create(pngFile);
        data.SaveTo(file);
    }

    /// <summary>
    /// Silence has no finite level, so zero gives -999 rather than minus infinity. An amplitude of
    /// 0.5 gives about -6.0.
    /// </summary>
    static double Db(double v) => v > 0 ? 20 * Math.Log10(v) : -999;

    static void DrawWave(SKCanvas canvas, float[] x, int left, int top, int w, int h, string label)
    {
        using var frame = new SKPaint { Color = new SKColor(40, 40, 52), Style = SKPaintStyle.Fill };
        canvas.DrawRect(left, top, w, h, frame);
        using var peakPaint = new SKPaint { Color = new SKColor(90, 170, 255), StrokeWidth = 1 };
        using var rmsPaint = new SKPaint { Color = new SKColor(190, 225, 255), StrokeWidth = 1 };
        using var ceiling = new SKPaint
        {
            Color = new SKColor(255, 120, 90, 160), StrokeWidth = 1, PathEffect = SKPathEffect.CreateDash(new[] { 4f, 4f }, 0),
        };
        float mid = top + h / 2f, half = h / 2f - 1;
        for (int px = 0; px < w; px++)
        {
            // Column px covers samples a up to but not including b. The product is taken as long
            // because 1528 columns times about 1.4 million samples already overflows an int. A
            // clip with fewer samples than columns would give empty ranges, so b is at least a + 1
            // and neighbouring columns repeat a sample.
            long a = (long)px * x.Length / w, b = Math.Max(a + 1, (long)(px + 1) * x.Length / w);
            // Starting from zero makes the peak bar always touch the middle line, even where the
            // samples all have one sign.
            float lo = 0, hi = 0;
            double sum = 0;
            for (long i = a; i < b && i < x.Length; i++)
            {
                lo = Math.Min(lo, x[i]);
                hi = Math.Max(hi, x[i]);
                sum += (double)x[i] * x[i];
            }
            float r = (float)Math.Sqrt(sum / Math.Max(1, b - a));
            // Canvas y grows downwards, so hi gives the upper end. The extra pixel keeps a silent
            // column visible as a dot on the middle line.
            canvas.DrawLine(left + px, mid - hi * half, left + px, mid - lo * half + 1, peakPaint);
            canvas.DrawLine(left + px, mid - r * half, left + px, mid + r * half + 1, rmsPaint);
        }
        // -1 dBFS is an amplitude of about 0.891; with h = 120, half is 59 and the dotted lines
        // sit about 52.6 pixels from the middle.
        float c = (float)Math.Pow(10, -1 / 20.0) * half;
        canvas.DrawLine(left, mid - c, left + w, mid - c, ceiling);
        canvas.DrawLine(left, mid + c, left + w, mid + c, ceiling);
        PixelFont.Draw(canvas, label, left - 20, mid - 7, 2, Dim);
    }

    static void DrawSonogram(SKCanvas canvas, RenderedSound sound, int left, int top, int w, int h)
    {
        int length = sound.Length;
        // A longer frame separates frequencies better but blurs time, so short clips get short
        // frames. At 44,100 Hz, 4096 samples span about 93 ms with bins 10.8 Hz apart, while 512
        // span about 12 ms with bins 86 Hz apart.
        int frame = length > 2 * sound.SampleRate ? 4096 : length > sound.SampleRate / 2 ? 2048 : 512;
        var mono = new double[length];
        foreach (var ch in sound.Channels)
            for (int i = 0; i < length; i++) mono[i] += ch[i] / (double)sound.Channels.Length;
        var window = new double[frame];
        // A Hann window fades the frame's edges, which limits the smearing of a tone into distant
        // bins.
        for (int i = 0; i < frame; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frame);

        // for every pixel row, the range of FFT bins it covers
        var rowLo = new int[h];
        var rowHi = new int[h];
        for (int y = 0; y < h; y++)
        {
            double fTop = MinHz * Math.Pow(MaxHz / MinHz, 1 - y / (double)h);
            double fBottom = MinHz * Math.Pow(MaxHz / MinHz, 1 - (y + 1) / (double)h);
            // Bin 0, the constant offset, is left out, and rowHi never falls below rowLo, so a row
            // has at least one bin. With 512 samples at 44,100 Hz the bottom row's 30 Hz gives
            // 0.35, floored to 0 and raised to 1; low rows then share bins.
            rowLo[y] = Math.Clamp((int)Math.Floor(fBottom * frame / sound.SampleRate), 1, frame / 2 - 1);
            rowHi[y] = Math.Clamp((int)Math.Ceiling(fTop * frame / sound.SampleRate), rowLo[y], frame / 2 - 1);
        }

        var power = new double[w, h];
        double max = 1e-20;
        // Each worker reuses its own pair of buffers and a column writes only its own entries of
        // power, so no lock is needed. The shared maximum is found after the loop for the same
        // reason.
        Parallel.For(0, w, () => (new double[frame], new double[frame]), (px, _, buffers) =>
        {
            var (re, im) = buffers;
            long centre = (long)((px + 0.5) * length / w);
            for (int i = 0; i < frame; i++)
            {
                long s = centre - frame / 2 + i;
                // Frames reaching past either end of the sound are filled with zeros.
                re[i] = s >= 0 && s < length ? mono[s] * window[i] : 0;
                // The transform works in place, so the previous column's output must be cleared
                // here.
                im[i] = 0;
            }
            Fft.Transform(re, im);
            for (int y = 0; y < h; y++)
            {
                double best = 0;
                for (int k = rowLo[y]; k <= rowHi[y]; k++) best = Math.Max(best, re[k] * re[k] + im[k] * im[k]);
                power[px, y] = best;
            }
            return buffers;
        }, _ => { });
        foreach (var v in power) max = Math.Max(max, v);

        var pixels = new SKColor[w * h];
        for (int px = 0; px < w; px++)
            for (int y = 0; y < h; y++)
            {
                // The two small limits keep silence finite: 1e-30 over 1e-20 is -100 dB, which
                // clamps to 0 and draws black. A point 40 dB below the loudest gets 0.5.
                double db = 10 * Math.Log10(Math.Max(power[px, y], 1e-30) / max);
                pixels[y * w + px] = Heat(Math.Clamp(1 - db / FloorDb, 0, 1));
            }
        using var bitmap = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul) { Pixels = pixels };
        using (var image = SKImage.FromBitmap(bitmap))
            canvas.DrawImage(image, left, top, new SKSamplingOptions(SKFilterMode.Nearest));

        using var grid = new SKPaint { Color = new SKColor(255, 255, 255, 50), StrokeWidth = 1 };
        foreach (double f in new double[] { 50, 100, 200, 500, 1000, 2000, 5000, 10000 })
        {
            // This is the inverse of the row formula above, so both must change together; 1 kHz
            // lands about 175 pixels below the top.
            float y = top + (float)(h * (1 - Math.Log(f / MinHz) / Math.Log(MaxHz / MinHz)));
            canvas.DrawLine(left, y, left + w, y, grid);
            string label = f >= 1000 ? (f / 1000).ToString(CultureInfo.InvariantCulture) + "k" : f.ToString(CultureInfo.InvariantCulture);
            PixelFont.Draw(canvas, label, left - 6 - PixelFont.Measure(label, 1.5f), y - 5, 1.5f, Dim);
        }
    }

    /// <summary>Black through purple and orange to pale yellow: quiet to loud.</summary>
    static SKColor Heat(double v)
    {
        (double t, byte r, byte g, byte b)[] stops =
        {
            (0.0, 0, 0, 4), (0.3, 60, 10, 100), (0.55, 180, 40, 90), (0.8, 250, 140, 30), (1.0, 252, 250, 190),
        };
        // Finds the first stop at or above v and blends from the one before, so the stops must
        // stay in rising order. For 0.5 the pair is 0.3 and 0.55, u is 0.8 and the colour is about
        // (156, 34, 92).
        for (int i = 1; i < stops.Length; i++)
            if (v <= stops[i].t)
            {
                var (t0, r0, g0, b0) = stops[i - 1];
                var (t1, r1, g1, b1) = stops[i];
                double u = (v - t0) / (t1 - t0);
                return new SKColor((byte)(r0 + (r1 - r0) * u), (byte)(g0 + (g1 - g0) * u), (byte)(b0 + (b1 - b0) * u));
            }
        return new SKColor(252, 250, 190);
    }

    static void DrawSections(SKCanvas canvas, RenderedSound sound, int left, int top, int w, int h)
    {
        // A single section in a one-shot sound divides nothing, so no line is drawn; a loop shows
        // its sections even when there is only one.
        if (sound.Sections.Count < 2 && !sound.Loop) return;
        using var line = new SKPaint { Color = new SKColor(120, 255, 160, 150), StrokeWidth = 1 };
        foreach (var (seconds, label) in sound.Sections)
        {
            float x = left + (float)(seconds / sound.Seconds * w);
            canvas.DrawLine(x, top - 4, x, top + h, line);
            PixelFont.Draw(canvas, label, x + 4, top + 4, 2, Marker);
        }
    }

    static void DrawTimeAxis(SKCanvas canvas, double seconds, int left, int top, int w)
    {
        double[] steps = { 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.25, 0.5, 1, 2, 5, 10, 15, 30, 60 };
        // Takes the smallest step that gives at most 16 intervals: 3 s rejects 0.1 (30 intervals)
        // and takes 0.2 (15). Beyond 960 s no step fits and 60 is used.
        double step = steps.FirstOrDefault(s => seconds / s <= 16, 60);
        using var tick = new SKPaint { Color = new SKColor(150, 150, 165), StrokeWidth = 1 };
        // The small tolerance keeps the last tick when repeated addition drifts slightly past the
        // end.
        for (double t = 0; t <= seconds + 1e-9; t += step)
        {
            float x = left + (float)(t / seconds * w);
            canvas.DrawLine(x, top, x, top + 6, tick);
            string label = step < 1 ? (t * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms" : t.ToString("0.#", CultureInfo.InvariantCulture) + " s";
            PixelFont.Draw(canvas, label, x - PixelFont.Measure(label, 1.5f) / 2, top + 10, 1.5f, Dim);
        }
    }
}
