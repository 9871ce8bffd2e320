using SevenTails.ContentBuilder.Sound.Output;
using SevenTails.ContentBuilder.Sound.Score;
using SevenTails.ContentBuilder.Sound.Synth;

namespace SevenTails.ContentBuilder.Sound;

/// <summary>
/// Renders the game's sounds from their scores (content/sound/*.score): the content builder
/// calls <see cref="RenderWav"/> for every clip of content/sound/clips.json and packs the results
/// into the sound archive. The same source always gives the same bytes.
/// </summary>
public static class SoundBuilder
{
    /// <summary>
    /// A complete WAVE file (44.1 kHz, 16-bit PCM) of the sound a score describes, mastered (see
    /// <see cref="Mastering"/>): brought to the loudness of its kind, or, with
    /// <paramref name="normalize"/> false, only held under the peak ceiling.
    /// </summary>
    /// <exception cref="SoundSourceException">The score has a mistake; the message names the file and line.</exception>
    public static byte[] RenderWav(string sourceFile, bool normalize = true)
    {
        var sound = Render(sourceFile);
        Mastering.Apply(sound, normalize);
        return WavWriter.Write(sound.Channels, sound.SampleRate);
    }

    /// <summary>
    /// Draws the waveform and a sonogram (its frequencies over time) of the rendered sound into a PNG, with its sections
    /// marked, so that a sound can be looked at where it cannot be listened to.
    /// </summary>
    public static void RenderPreviewPng(string sourceFile, string pngFile)
    {
        var sound = Render(sourceFile);
        SoundPreview.Write(sound, Path.GetFileName(sourceFile), pngFile);
    }

    internal static RenderedSound Render(string sourceFile)
    {
        string text;
        try
        {
            text = File.ReadAllText(sourceFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SoundSourceException(sourceFile, 0, "cannot be read: " + e.Message);
        }
        return ScoreRenderer.Render(ScoreParser.Parse(text, sourceFile));
    }

    /// <summary>Renders score text directly: for tests and for trying out a sound.</summary>
    internal static RenderedSound RenderText(string text, string name = "inline.score") =>
        ScoreRenderer.Render(ScoreParser.Parse(text, name));
}
