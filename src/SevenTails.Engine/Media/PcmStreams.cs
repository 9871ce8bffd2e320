using System.Buffers.Binary;
using NVorbis;

namespace SevenTails.Engine;

/// <summary>Samples of a streamed sound, decoded as they are read. One reader at a time; any thread.</summary>
public interface IPcmStream : IDisposable
{
    int Channels { get; }
    int SampleRate { get; }

    /// <summary>Fills <paramref name="samples"/> (channels interleaved) as far as the sound goes; 0 at its end.</summary>
    int Read(Span<short> samples);
}

/// <summary>Where the samples of a WAVE file's data chunk begin and how they are laid out.</summary>
internal readonly record struct WavFormat(int Channels, int SampleRate, int DataOffset, int DataLength)
{
    /// <summary>Reads the chunks of a whole WAVE file; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static WavFormat Read(string name, ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !b[..4].SequenceEqual("RIFF"u8) || !b.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"sound '{name}': not a WAVE file");
        int pos = 12;
        int channels = 0, rate = 0, bits = 0, format = 0, dataOffset = -1, dataLength = 0;
        // Fewer than 8 bytes left cannot hold a chunk header, so such a tail is ignored.
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            // The sum is made in long because a size near int.MaxValue would overflow an int and
            // slip past the bound.
            if (size < 0 || pos + 8 + (long)size > b.Length) throw new InvalidDataException($"sound '{name}': chunk at byte {pos} runs past the end");
            var body = b.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8)) (format, channels, rate, bits) = Fmt(name, body);
            else if (id.SequenceEqual("data"u8)) (dataOffset, dataLength) = (pos + 8, size);
            // Chunks start on even offsets, so an odd size is followed by one pad byte: a 5-byte
            // chunk at 36 puts the next at 36 + 8 + 5 + 1 = 50.
            pos += 8 + size + (size & 1);
        }
        // Must come before the division below: without a fmt chunk channels is still 0, and Check
        // rejects that because format is 0 too.
        Check(name, format, bits, channels, rate);
        if (dataOffset < 0) throw new InvalidDataException($"sound '{name}': no data chunk");
        // A torn last sample frame is dropped: players take whole frames only.
        return new WavFormat(channels, rate, dataOffset, dataLength - dataLength % (2 * channels));
    }

    public static (int Format, int Channels, int Rate, int Bits) Fmt(string name, ReadOnlySpan<byte> body)
    {
        // The fields read end at byte 16; longer fmt chunks are accepted and their extra bytes
        // ignored.
        if (body.Length < 16) throw new InvalidDataException($"sound '{name}': short fmt chunk");
        return (BinaryPrimitives.ReadUInt16LittleEndian(body), BinaryPrimitives.ReadUInt16LittleEndian(body[2..]),
            BinaryPrimitives.ReadInt32LittleEndian(body[4..]), BinaryPrimitives.ReadUInt16LittleEndian(body[14..]));
    }

    public static void Check(string name, int format, int bits, int channels, int rate)
    {
        if (format != 1 || bits != 16) throw new InvalidDataException($"sound '{name}': only 16-bit PCM is played (format {format}, {bits} bits)");
        if (channels is not (1 or 2) || rate <= 0) throw new InvalidDataException($"sound '{name}': {channels} channels at {rate} Hz");
    }
}

/// <summary>Opens streamed sounds: Ogg Vorbis (through NVorbis) or WAVE, told apart by their first bytes.</summary>
internal static class PcmStreams
{
    public static IPcmStream Open(string name, Func<Stream> open)
    {
        // Opened outside the try: if this throws there is no stream to dispose yet.
        var stream = open();
        try
        {
            Span<byte> magic = stackalloc byte[4];
            // ReadAtLeast keeps reading through short reads; a file under 4 bytes gives a smaller
            // count and ends in the exception below.
            int got = stream.ReadAtLeast(magic, 4, throwOnEndOfStream: false);
            // The Vorbis reader needs the file from its very first byte, so the four taken here
            // are put back; WavPcm instead carries on from byte 4.
            if (got == 4 && magic.SequenceEqual("OggS"u8)) return new VorbisPcm(name, new PrefixedStream(magic.ToArray(), stream));
            if (got == 4 && magic.SequenceEqual("RIFF"u8)) return new WavPcm(name, stream);
            throw new InvalidDataException($"sound '{name}': neither an Ogg Vorbis nor a WAVE file");
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so the stream is
            // closed here.
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A whole Ogg Vorbis file decoded into little-endian 16-bit samples, in one array of the size its
    /// last page gives (no growing copies: an effect's samples are large objects, and the garbage of
    /// growing them stayed in the process as committed heap); at most <paramref name="maxSamples"/>.
    /// </summary>
    public static (byte[] Pcm16, int Length, int Channels, int SampleRate) DecodeVorbis(string name, byte[] bytes, int maxSamples)
    {
        using var vorbis = new VorbisPcm(name, new MemoryStream(bytes, writable: false));
        int channels = vorbis.Channels, chunk = 4096 * channels;
        long total = vorbis.TotalSamples;
        string tooLong = $"sound '{name}': longer than an effect may be ({maxSamples / 2 / 48000} s of stereo)";
        if (total > maxSamples) throw new InvalidDataException(tooLong);
        var pcm = new byte[2 * (total > 0 ? total : 48000 * channels)];
        int at = 0, got;
        while (true)
        {
            // Full before the end: the last page promised fewer samples than came (or none). Grow, to
            // at most a chunk past the bound, so that a file longer than the bound is seen to be.
            if (2 * at == pcm.Length) Array.Resize(ref pcm, 2 * (int)Math.Min(maxSamples + (long)chunk, Math.Max(2L * at, at + chunk)));
            var into = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(pcm.AsSpan(2 * at, Math.Min(2 * chunk, pcm.Length - 2 * at)));
            try { got = vorbis.Read(into); }
            catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or InvalidOperationException or ArgumentException)
            {
                throw new InvalidDataException($"sound '{name}': a damaged Ogg Vorbis file ({ex.Message})");
            }
            if (got <= 0) break;
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < got; i++) into[i] = BinaryPrimitives.ReverseEndianness(into[i]);
            at += got;
            if (at > maxSamples) throw new InvalidDataException(tooLong);
        }
        return (pcm, at * 2, channels, vorbis.SampleRate);
    }

    /// <summary>A WAVE file read chunk by chunk from a stream that cannot seek (after its first 4 bytes).</summary>
    sealed class WavPcm : IPcmStream
    {
        readonly Stream _stream;
        long _left;

        public WavPcm(string name, Stream stream)
        {
            _stream = stream;
            Span<byte> head = stackalloc byte[8];
            // Bytes 4 to 11 of the file: the RIFF size, which is not used, and the "WAVE" mark.
            Read(head[..8], name);
            if (!head.Slice(4, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException($"sound '{name}': not a WAVE file");
            int format = 0, bits = 0;
            while (true)
            {
                Read(head, name);
                int size = BinaryPrimitives.ReadInt32LittleEndian(head[4..]);
                if (size < 0) throw new InvalidDataException($"sound '{name}': a chunk of negative size");
                // Stops with the stream at the first sample. The fmt chunk must already have
                // passed, otherwise the zeros left in format and bits fail Check.
                if (head[..4].SequenceEqual("data"u8))
                {
                    WavFormat.Check(name, format, bits, Channels, SampleRate);
                    // Only whole frames count: 1003 bytes of stereo leave 1000, as a frame takes
                    // 4.
                    _left = size - size % (2 * Channels);
                    return;
                }
                // Other chunks are read and dropped, pad byte included, since the stream cannot
                // skip ahead.
                var body = new byte[size + (size & 1)];
                Read(body, name);
                if (head[..4].SequenceEqual("fmt "u8))
                {
                    int channels, rate;
                    (format, channels, rate, bits) = WavFormat.Fmt(name, body.AsSpan(0, size));
                    Channels = channels;
                    SampleRate = rate;
                }
            }
        }

        void Read(Span<byte> into, string name)
        {
            try { _stream.ReadExactly(into); }
            catch (EndOfStreamException) { throw new InvalidDataException($"sound '{name}': the file ends before its samples"); }
        }

        public int Channels { get; private set; }
        public int SampleRate { get; private set; }

        public int Read(Span<short> samples)
        {
            var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples);
            // Capped by what is left of the data chunk, so chunks after it are never played as
            // sound. With 600 bytes left, a request for 1024 samples returns 300 and the next
            // returns 0.
            int want = (int)Math.Min(bytes.Length, _left), got = 0;
            while (got < want)
            {
                int n = _stream.Read(bytes[got..want]);
                // A file cut short in its samples ends the sound early instead of throwing.
                if (n == 0) break;
                got += n;
            }
            _left -= got;
            // The bytes went straight into the caller's shorts in file order, which is
            // little-endian, so other machines swap them.
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < got / 2; i++) samples[i] = BinaryPrimitives.ReverseEndianness(samples[i]);
            return got / 2;
        }

        public void Dispose() => _stream.Dispose();
    }

    /// <summary>Ogg Vorbis through NVorbis, turned from floats into 16-bit samples.</summary>
    sealed class VorbisPcm : IPcmStream
    {
        readonly VorbisReader _reader;
        float[] _floats = new float[4096];

        public VorbisPcm(string name, Stream stream)
        {
            // Decoder failures become InvalidDataException, the type the WAVE path also throws for
            // bad files.
            try { _reader = new VorbisReader(stream, closeOnDispose: true); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or InvalidDataException or EndOfStreamException)
            {
                throw new InvalidDataException($"sound '{name}': not a readable Ogg Vorbis file ({ex.Message})");
            }
            if (_reader.Channels is not (1 or 2)) throw new InvalidDataException($"sound '{name}': {_reader.Channels} channels");
        }

        public int Channels => _reader.Channels;
        public int SampleRate => _reader.SampleRate;

        /// <summary>All the samples of the file (every channel's), from its last page; -1 where that cannot be read (a stream that cannot seek).</summary>
        public long TotalSamples
        {
            get
            {
                try { return _reader.TotalSamples * Channels; }
                catch (Exception ex) when (ex is InvalidDataException or EndOfStreamException or InvalidOperationException or NotSupportedException) { return -1; }
            }
        }

        public int Read(Span<short> samples)
        {
            // Whole frames only: a span of 5 samples asks for 4 in stereo.
            int want = samples.Length - samples.Length % Channels;
            if (_floats.Length < want) _floats = new float[want];
            int got = _reader.ReadSamples(_floats, 0, want);
            for (int i = 0; i < got; i++)
            {
                float v = _floats[i] * 32767f;
                // Decoded values can exceed 1, and casting them unclamped would not give a valid
                // sample. 0.5 becomes 16383 (the fraction is cut), 1.2 becomes 32767 and -1.2
                // becomes -32768.
                samples[i] = (short)(v >= 32767f ? 32767 : v <= -32768f ? -32768 : v);
            }
            return got;
        }

        public void Dispose() => _reader.Dispose();
    }

    /// <summary>A stream with the bytes already taken from its start put back in front.</summary>
    sealed class PrefixedStream(byte[] prefix, Stream rest) : Stream
    {
        int _at;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
        public override int Read(Span<byte> buffer)
        {
            if (_at < prefix.Length)
            {
                // A read never spans prefix and rest: asking for 100 bytes first returns 4, a
                // short read that streams allow, and the next call reaches the rest.
                int n = Math.Min(buffer.Length, prefix.Length - _at);
                prefix.AsSpan(_at, n).CopyTo(buffer);
                _at += n;
                return n;
            }
            return rest.Read(buffer);
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            if (disposing) rest.Dispose();
            base.Dispose(disposing);
        }
    }
}
