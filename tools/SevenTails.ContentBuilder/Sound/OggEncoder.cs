using System.Diagnostics;

namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// Turns the music and the effects into Ogg Vorbis with Debian's vorbis-tools encoder (oggenc), when the
/// machine has it. Without it they stay WAVE files, which the game plays just the same: the build never
/// fails for want of an encoder (see docs/decisions.md). The same input always gives the same bytes
/// (the stream's serial number is fixed).
/// </summary>
public static class OggEncoder
{
    /// <summary>Clips at least this long are music, and are encoded.</summary>
    public const double MusicSeconds = 10;
    /// <summary>
    /// oggenc's quality scale (-1 to 10). 2 (about 96 kbit/s for stereo at 44.1 kHz; our synthesised
    /// music comes out near 85) keeps five pieces of music in 2.9 MB, where 4 took 4.2 MB of a
    /// package that must stay under 25 MB.
    /// </summary>
    const string Quality = "2";
    /// <summary>
    /// The effects' quality: higher than the music's, since a short effect is mostly attack, which a
    /// low quality smears; they are small either way (the five take about 120 kB against 1.3 MB of WAVE).
    /// </summary>
    const string EffectQuality = "4";

    /// <summary>The encoder's path on this machine, or null.</summary>
    public static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in new[] { "oggenc", "oggenc.exe" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>True when a 16-bit PCM WAVE file is long enough to be music.</summary>
    public static bool IsMusic(byte[] wav)
    {
        var clip = Engine.AudioClip.FromWav("clip", wav);
        return clip.LengthSeconds >= MusicSeconds;
    }

    /// <summary>The WAVE file encoded, at the music's quality or the effects'; throws <see cref="InvalidOperationException"/> with the encoder's words when it fails.</summary>
    public static byte[] Encode(string encoder, byte[] wav) => Encode(encoder, wav, IsMusic(wav) ? Quality : EffectQuality);

    static byte[] Encode(string encoder, byte[] wav, string quality)
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-ogg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.ogg");
            File.WriteAllBytes(input, wav);
            var psi = new ProcessStartInfo(encoder) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var arg in new[] { "--quiet", "--quality", quality, "--serial", "1", "--output", output, input }) psi.ArgumentList.Add(arg);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{encoder} did not start");
            var errors = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
                throw new InvalidOperationException($"{encoder} took longer than two minutes");
            }
            if (p.ExitCode != 0 || !File.Exists(output))
                throw new InvalidOperationException($"{encoder} failed (exit code {p.ExitCode}): {errors.Result.Trim()}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
