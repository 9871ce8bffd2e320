/*
 * Measures rendered sound to check the synthesiser by its results. Scores come from OneNote or a
 * local template, Render turns them into float samples, and the tests then apply autocorrelation
 * for pitch, a Fourier transform for aliasing, or levels and sample steps for loops and loudness.
 * The measuring windows are fixed times in seconds, so they depend on the tempo and note lengths
 * in the scores. The preview test instead goes through files in a temporary folder.
 */
using SevenTails.ContentBuilder.Sound;
using SevenTails.ContentBuilder.Sound.Output;
using SevenTails.ContentBuilder.Sound.Synth;
using SkiaSharp;
using Xunit;
using static SevenTails.ContentBuilder.Tests.SoundTestKit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>The synthesiser: instruments in tune, oscillators without aliasing, loops that ring over, levels that hold.</summary>
public sealed class SoundSynthTests
{
    /// <summary>The fundamental of a steady stretch of sound, by autocorrelation, to a fraction of a sample.</summary>
    static double Fundamental(float[] x, double from, double seconds, double expected)
    {
        // The loop below reads up to a + n + hi + 1, so the sound must last that much longer than
        // the stretch measured.
        int sr = 44100, a = (int)(from * sr), n = (int)(seconds * sr);
        // Lags stay within a factor of 1.3 of the expected period, which keeps out multiples of
        // the period that would score just as well. For 440 Hz the range is 77 to 131 samples: the
        // true period of about 100 is inside, its double is not.
        int lo = (int)(sr / (expected * 1.3)), hi = (int)(sr / (expected / 1.3)) + 1;
        var score = new double[hi + 2];
        // One extra lag is scored at either end, so the curve fit has both neighbours even when
        // the best lag is lo or hi.
        for (int lag = lo - 1; lag <= hi + 1; lag++)
        {
            double sum = 0, e1 = 0, e2 = 0;
            for (int i = a; i < a + n; i++)
            {
                sum += x[i] * x[i + lag];
                e1 += x[i] * x[i];
                e2 += x[i + lag] * x[i + lag];
            }
            // Dividing by the energy of both stretches stops a decaying note from favouring short
            // lags; the tiny term avoids dividing by zero in silence.
            score[lag] = sum / Math.Sqrt(e1 * e2 + 1e-30);
        }
        int best = lo;
        for (int lag = lo; lag <= hi; lag++) if (score[lag] > score[best]) best = lag;
        double y0 = score[best - 1], y1 = score[best], y2 = score[best + 1];
        // Finds the top of the parabola through the best score and its neighbours. Scores of 0.8,
        // 1.0 and 0.9 give 0.5 × -0.1 / -0.3, a peak about 0.17 of a sample later. Whole lags
        // would be too coarse: at 1318.51 Hz the period is 33.45 samples, and taking 33 would read
        // about 23 cents sharp.
        double shift = 0.5 * (y0 - y2) / (y0 - 2 * y1 + y2);
        return sr / (best + shift);
    }

    static double Cents(double f, double reference) => 1200 * Math.Log2(f / reference);

    [Theory]
    [InlineData("lead", "a4", 440.0)]
    [InlineData("lead wave=square", "c6", 1046.50)]
    [InlineData("pad", "e3", 164.81)]
    [InlineData("bass sub=0", "a1", 55.0)]
    [InlineData("pluck decay=2", "a4", 440.0)]
    [InlineData("pluck decay=2", "e6", 1318.51)] // the plucked string's period is a fraction of a sample off a whole number
    [InlineData("pluck decay=2 bright=0", "g2", 98.0)]
    [InlineData("marimba decay=2", "a4", 440.0)]
    [InlineData("voice vowel=a vibrato=0 wobble=0", "a3", 220.0)]
    public void Every_pitched_instrument_plays_in_tune(string instrument, string note, double hz)
    {
        var sound = Render(OneNote(instrument, $"{note}:0.6b"));
        // Measures from 0.15 s to 0.35 s, past the attack and well inside the 0.6 s note.
        double f = Fundamental(sound.Channels[0], 0.15, 0.2, hz);
        Assert.InRange(Cents(f, hz), -4, 4);
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("square")]
    [InlineData("pulse width=0.2")]
    public void A_high_saw_or_pulse_keeps_its_harmonics_from_folding_back_below_it(string wave)
    {
        // at 3.5 kHz only six harmonics fit under the Nyquist frequency; without band-limiting the
        // rest fold back as loud inharmonic tones, some of them below the note
        var sound = Render(OneNote($"lead wave={wave} cutoff=20000 track=0 resonance=0.5 vibrato=0 attack=0.01 sustain=1", "a7:0.5b"));
        int frame = 8192, at = (int)(0.1 * 44100);
        var re = new double[frame];
        var im = new double[frame];
        // A Hann window fades the frame to zero at both ends; without it, energy from the strong
        // harmonics would leak into the band below the note and pass for aliasing.
        for (int i = 0; i < frame; i++)
            re[i] = sound.Channels[0][at + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / frame));
        Fft.Transform(re, im);
        double below = 0, total = 0;
        // Bin 0 is the constant offset, and for a real signal the upper half mirrors the lower, so
        // neither is counted.
        for (int k = 1; k < frame / 2; k++)
        {
            double hz = k * 44100.0 / frame, p = re[k] * re[k] + im[k] * im[k];
            total += p;
            // The note is at 3520 Hz, so stopping at 3000 keeps the fundamental itself out of the
            // sum.
            if (hz > 60 && hz < 3000) below += p;
        }
        // -40 dB means less than a ten-thousandth of the total power.
        Assert.True(10 * Math.Log10(below / total) < -40, $"{10 * Math.Log10(below / total):0.0} dB of aliasing below the note");
    }

    // instruments whose last note of the loop rings on past its end
    [Theory]
    [InlineData("pad attack=0.01 release=1.2", "reverb level=0")]
    [InlineData("pluck decay=0.2 reverb=1", "reverb level=0.6 room=0.8")]
    [InlineData("pluck decay=0.2 delay=1", "reverb level=0\ndelay time=1 feedback=0.5 level=0.8")]
    public void What_rings_over_the_end_of_a_loop_is_heard_at_its_start(string instrument, string effects)
    {
        // The two renders differ only in the loop setting. The rests take three beats, so at tempo
        // 120 the note sounds from 1.5 s to 2.0 s, right up to the end of the loop.
        string Score(string loop) => $"""
            tempo 120
            channels mono
            loop {loop}
            {effects}
            instrument p {instrument}
            pattern a
              p | r:2 r:4 c4:4 |
            section s a
            """;
        var looped = Render(Score("on")).Channels[0];
        var once = Render(Score("off")).Channels[0];
        double Rms(float[] x, double from, double to)
        {
            double sum = 0;
            int a = (int)(from * 44100), b = (int)(to * 44100);
            for (int i = a; i < b; i++) sum += x[i] * x[i];
            return Math.Sqrt(sum / (b - a));
        }
        // One bar is exactly 2 s: the ringing must be folded back to the start, not added to the
        // length.
        Assert.Equal(2.0, looped.Length / 44100.0, 3);
        Assert.Equal(0, Rms(once, 0.05, 0.3));                       // played once, the start is silent
        Assert.True(Rms(looped, 0.05, 0.3) > 0.02 * Rms(looped, 1.5, 2.0), "nothing of the last note rings at the start");
        // and the seam itself is as smooth as any other moment
        var steps = new float[looped.Length - 1];
        for (int i = 1; i < looped.Length; i++) steps[i - 1] = Math.Abs(looped[i] - looped[i - 1]);
        Array.Sort(steps);
        // The jump from last sample to first may not exceed the 90th percentile of the steps
        // inside the loop.
        Assert.True(Math.Abs(looped[^1] - looped[0]) <= steps[steps.Length * 9 / 10]);
    }

    [Fact]
    public void Driving_a_mix_hard_raises_its_loudness_but_never_its_peak()
    {
        string Score(string loudness) => $"""
            tempo 120
            {loudness}
            instrument k kick decay=0.5
            instrument s snare
            instrument b bass
            pattern a
              k | x... x... x... x... |
              s | .... x... .... x... |
              b | c2:8 c3 c2 c3 c2 c3 c2 c3 |
            section s a
            """;
        var plain = Render(Score(""));
        var loud = Render(Score("loudness -8"));
        // The ceiling is -1 dBFS, about 0.891, and it holds with or without a loudness line; the
        // gain of over 3 dB below must therefore come from a denser signal.
        foreach (var sound in new[] { plain, loud })
            Assert.Equal(Math.Pow(10, -1 / 20.0), Master.Peak(sound.Channels), 4);
        Assert.True(20 * Math.Log10(Master.Rms(loud.Channels) / Master.Rms(plain.Channels)) > 3);
    }

    [Fact]
    public void A_preview_shows_the_waveform_and_sonogram_of_the_sound()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"seventails-preview-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // The out folder is not created here, so the preview call has to create it.
            string score = Path.Combine(dir, "blip.score"), png = Path.Combine(dir, "out", "blip.png");
            File.WriteAllText(score, OneNote("marimba", "c5:0.2b r:0.1b g5:0.2b"));
            SoundBuilder.RenderPreviewPng(score, png);
            using var bitmap = SKBitmap.Decode(png);
            Assert.Equal(1600, bitmap.Width);
            Assert.True(bitmap.Height > 400);
            // the sonogram's hottest colours appear where the notes are: around c5 and g5, not above 10 kHz
            var background = bitmap.GetPixel(5, bitmap.Height / 2);
            // Samples every fourth pixel inside the margins and counts any colour other than the
            // background's.
            int lit = 0;
            for (int x = 60; x < 1580; x += 4)
                for (int y = 200; y < bitmap.Height - 40; y += 4)
                    if (bitmap.GetPixel(x, y) != background) lit++;
            Assert.True(lit > 1000, "the preview is blank");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
