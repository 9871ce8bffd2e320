/*
 * Checks AudioClip both ways: streamed, where OpenStream decodes from a fresh source stream, and
 * held, where the samples lie in memory. Ogg data comes from a fixture and WAVE data is built by
 * Wav, while ForwardOnly stands between clip and bytes so that a decoder that seeks would fail.
 * ReadAll drains a stream into one array, which the tests compare with known samples or measure.
 */
using System.Buffers.Binary;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>Sounds decoded as they play: Ogg Vorbis through NVorbis, and long WAVE files read a little at a time.</summary>
public class SoundStreamTests
{
    static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "tone.ogg"));

    /// <summary>A forward-only stream, as an archive entry is.</summary>
    sealed class ForwardOnly(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override bool CanSeek => false;
        public override long Seek(long offset, SeekOrigin loc) => throw new NotSupportedException();
    }

    static short[] ReadAll(IPcmStream pcm, int chunk)
    {
        // The chunk is counted in samples, not bytes or frames. A read of 0 means the end, and the
        // part read is copied out because the buffer is used again.
        var all = new List<short>();
        var buffer = new short[chunk];
        int n;
        while ((n = pcm.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, n).ToArray());
        return all.ToArray();
    }

    static byte[] Wav(short[] samples, int channels, int rate)
    {
        // The size is 44 bytes for the usual headers, two for each sample, and 10 for the extra
        // LIST chunk, which has an 8-byte header and 2 bytes of content. The format chunk
        // therefore starts at 22, the data chunk at 46 and the samples at 54.
        var b = new byte[44 + samples.Length * 2 + 10];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        // A chunk the reader must step over before the format.
        "LIST"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 2);
        int p = 22;
        "fmt "u8.CopyTo(b.AsSpan(p));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 4), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p + 8), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p + 10), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 12), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 16), rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p + 20), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p + 22), 16);
        p += 24;
        "data"u8.CopyTo(b.AsSpan(p));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(p + 4), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(p + 8 + i * 2), samples[i]);
        return b[..(p + 8 + samples.Length * 2)];
    }

    [Fact]
    public void An_ogg_vorbis_clip_streams_its_tone_from_a_forward_only_stream_and_starts_over_on_each_open()
    {
        // The clip takes a function and not a stream, since a forward-only stream cannot be
        // rewound; a second play needs a new one.
        var clip = AudioClip.Stream("tone", () => new ForwardOnly(Tone));
        Assert.True(clip.IsStreamed);
        Assert.Equal((2, 22050), (clip.Channels, clip.SampleRate));
        for (int play = 0; play < 2; play++)
        {
            using var pcm = clip.OpenStream();
            var samples = ReadAll(pcm, 1001); // an odd size: reads keep whole sample frames
            // Two samples make one stereo frame, so half the length is the frame count: one second
            // at 22,050 Hz, give or take 64 frames.
            Assert.InRange(samples.Length / 2, 22050 - 64, 22050 + 64);
            // A 440 Hz tone crosses zero 880 times a second, at about the level it was made at.
            int crossings = 0;
            // Steps by two to follow one channel only; comparing neighbours would mix left and
            // right.
            for (int i = 2; i < samples.Length; i += 2) if ((samples[i - 2] < 0) != (samples[i] < 0)) crossings++;
            Assert.InRange(crossings, 860, 900);
            // The cast to int matters, as Math.Abs on a short throws for -32768.
            Assert.InRange(samples.Max(s => Math.Abs((int)s)), 10000, 14000);
        }
    }

    [Fact]
    public void A_streamed_wave_file_gives_exactly_its_samples_and_a_clip_in_memory_keeps_them_where_they_are()
    {
        // The values run from -16000 to 19000, which fits a short. 5001 samples in chunks of 512
        // leave a last read of 393, so a short final read is covered too.
        var samples = Enumerable.Range(0, 5001).Select(i => (short)(i * 7 - 16000)).ToArray();
        var wav = Wav(samples, 1, 8000);
        var streamed = AudioClip.Stream("long", () => new ForwardOnly(wav));
        using (var pcm = streamed.OpenStream()) Assert.Equal(samples, ReadAll(pcm, 512));

        var held = AudioClip.FromWav("short", wav);
        Assert.False(held.IsStreamed);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(held.Pcm16, out var segment));
        // The clip's memory is a slice of the given array and not a copy, so changing that array
        // later would change the sound. The count of 10,002 bytes leaves out the headers.
        Assert.Same(wav, segment.Array);
        Assert.Equal(5001 * 2, segment.Count);
    }

    [Fact]
    public void A_short_ogg_vorbis_effect_is_decoded_whole_into_memory_with_the_samples_its_stream_gives()
    {
        var held = AudioClip.Decode("tone", Tone);
        Assert.False(held.IsStreamed);
        Assert.Equal((2, 22050), (held.Channels, held.SampleRate));
        using var pcm = AudioClip.Stream("tone", () => new ForwardOnly(Tone)).OpenStream();
        // The held clip stores bytes, so they are viewed as 16-bit samples before being compared
        // with the streamed ones.
        Assert.Equal(ReadAll(pcm, 4096), System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(held.Pcm16.Span).ToArray());
        Assert.InRange(held.LengthSeconds, 0.99, 1.01);

        // A WAVE file takes the same way and keeps its samples where they are.
        var wav = Wav([1, 2, 3, 4], 2, 8000);
        Assert.True(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(AudioClip.Decode("wav", wav).Pcm16, out var segment));
        Assert.Same(wav, segment.Array);
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("cut", Tone[..200]));
    }

    [Theory]
    [InlineData("not a sound at all")]
    [InlineData("OggS but nothing after")]
    [InlineData("RIFF")]
    public void A_damaged_stream_is_refused_when_the_clip_is_made(string bytes)
    {
        var data = System.Text.Encoding.ASCII.GetBytes(bytes);
        // The error must come from Stream itself, before any OpenStream, so a bad file is found on
        // loading and not at the first play.
        Assert.Throws<InvalidDataException>(() => AudioClip.Stream("bad", () => new ForwardOnly(data)));
        // A truncated Ogg file: the header is cut short.
        Assert.Throws<InvalidDataException>(() => AudioClip.Stream("cut", () => new ForwardOnly(Tone[..200])));
    }
}
