/*
 * Builds a whole WAV file in memory: a 44-byte header whose size fields all follow from the
 * channel count and the length of the first channel, then one sample per channel for each moment
 * in time.
 */
using System.Buffers.Binary;
using System.Text;

namespace SevenTails.ContentBuilder.Sound.Output;

/// <summary>Writes samples as a RIFF WAVE file: 16-bit little-endian PCM, channels interleaved.</summary>
internal static class WavWriter
{
    public const int HeaderBytes = 44;

    public static byte[] Write(float[][] channels, int sampleRate)
    {
        // The first channel sets the length for all, so there must be at least one channel and
        // none may be shorter than the first.
        int count = channels[0].Length;
        short ch = (short)channels.Length;
        short blockAlign = (short)(ch * 2);
        int dataBytes = count * blockAlign;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();

        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // This size leaves out the 8 bytes of the RIFF tag and the size itself: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE").CopyTo(span[8..]);
        Encoding.ASCII.GetBytes("fmt ").CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], ch);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);

        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
            for (int c = 0; c < ch; c++)
            {
                // 1.0 becomes 32767; louder samples are clamped, since a bare cast to short could
                // wrap to the opposite sign.
                double v = Math.Round(channels[c][i] * 32767.0);
                BinaryPrimitives.WriteInt16LittleEndian(span[at..], (short)Math.Clamp(v, -32768, 32767));
                at += 2;
            }
        return bytes;
    }
}
