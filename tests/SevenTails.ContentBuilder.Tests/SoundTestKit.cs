/*
 * Gives the sound tests their shared ground: the path of the shipped scores, a strict WAVE parser
 * and a builder for tiny scores. The sound folder is found once, when the class is initialised,
 * and the manifest path and clip lookups derive from it. A test typically gets score text from
 * OneNote, passes it to Render, and checks the result; bytes written as a WAVE go through
 * ReadWave, which asserts on the header before it returns samples.
 */
using System.Buffers.Binary;
using System.Text;
using SevenTails.ContentBuilder.Sound;
using SevenTails.ContentBuilder.Sound.Synth;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>What the sound tests share: the shipped scores, a WAVE reader, small score snippets.</summary>
static class SoundTestKit
{
    public static readonly string SoundDir = FindSoundDir();

    /// <summary>
    /// Climbs from the test's output folder to the first ancestor holding SevenTails.sln, so the
    /// result does not depend on the working directory or on how deep the build output lies.
    /// </summary>
    static string FindSoundDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "SevenTails.sln"))) return Path.Combine(dir.FullName, "content", "sound");
        throw new DirectoryNotFoundException("content/sound not found above the test folder");
    }

    public static string Manifest => Path.Combine(SoundDir, "clips.json");

    /// <summary>
    /// Single throws when the clip is not in the manifest, so a misspelt key fails at once.
    /// </summary>
    public static string SourceOf(string clip) => SoundManifest.Load(Manifest).Single(c => c.Key == clip).Value;

    /// <summary>A WAVE file read back the strict way: every header field checked against the data.</summary>
    public sealed record Wave(int Channels, int SampleRate, short[][] Samples)
    {
        public int Length => Samples[0].Length;
        public double Seconds => Length / (double)SampleRate;
    }

    public static Wave ReadWave(byte[] b)
    {
        var s = b.AsSpan();
        Assert.True(b.Length >= 44, "shorter than a WAVE header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(s[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
        int channels = BinaryPrimitives.ReadInt16LittleEndian(s[22..]);
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[24..]);
        Assert.InRange(channels, 1, 2);
        Assert.Equal(44100, rate);
        // Bytes per second: at 44100 Hz a stereo file must say 44100 * 2 * 2 = 176400.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(s[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        int data = BinaryPrimitives.ReadInt32LittleEndian(s[40..]);
        Assert.Equal(b.Length - 44, data);
        Assert.Equal(0, data % (channels * 2));
        int n = data / (channels * 2);
        var samples = new short[channels][];
        for (int c = 0; c < channels; c++) samples[c] = new short[n];
        // Samples are interleaved by channel, two bytes each, after the 44-byte header. In stereo,
        // frame 3 of channel 1 is read at 44 + 2 * (3 * 2 + 1) = 58.
        for (int i = 0; i < n; i++)
            for (int c = 0; c < channels; c++)
                samples[c][i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * (i * channels + c))..]);
        return new Wave(channels, rate, samples);
    }

    /// <summary>A one-shot mono score at tempo 60 (a beat is a second) with one instrument.</summary>
    public static string OneNote(string instrument, string notes, string extra = "") => $"""
        tempo 60
        meter free
        channels mono
        tail 0.2
        {extra}
        instrument x {instrument}
        pattern p
          x | {notes} |
        section s p
        """;

    public static RenderedSound Render(string score) => SoundBuilder.RenderText(score);
}
