/*
 * Builds the desktop icon files from the repository's content into a temporary folder, then parses
 * their bytes by hand, so the formats are checked without the code that wrote them. The PNG, .ico
 * and .icns checks share PngWidth, because both containers hold whole PNGs.
 */
using System.Buffers.Binary;
using SevenTails.ContentBuilder.Art;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

public class IconSetTests
{
    /// <summary>
    /// Checks the eight signature bytes, then reads the width at byte 16: the signature is followed
    /// by the first chunk's length and type, four bytes each, and numbers are big-endian.
    /// </summary>
    static int PngWidth(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "a PNG");
        return BinaryPrimitives.ReadInt32BigEndian(png[16..]);
    }

    [Fact]
    public void The_icons_of_every_desktop_are_drawn_from_the_emblem_and_read_back_as_their_formats_say()
    {
        string dir = Path.Combine(Path.GetTempPath(), "seventails-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(IconSet.Build(TestContent.RepoContent, dir) > 0);
            // Relies on the files the first call left in the same folder.
            Assert.Equal(0, IconSet.Build(TestContent.RepoContent, dir)); // unchanged emblem: nothing redrawn

            foreach (int size in IconSet.ThemeSizes)
                Assert.Equal(size, PngWidth(File.ReadAllBytes(Path.Combine(dir, IconSet.PngName(size)))));

            // .ico: a directory of entries pointing at PNGs; a size byte of 0 means 256.
            var ico = File.ReadAllBytes(Path.Combine(dir, IconSet.IcoFile));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            var icoSizes = new List<int>();
            for (int i = 0; i < count; i++)
            {
                // Entries of 16 bytes follow a 6-byte header, so entry 2 starts at 6 + 32 = 38.
                var entry = ico.AsSpan(6 + 16 * i);
                int size = entry[0] == 0 ? 256 : entry[0];
                int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
                Assert.Equal(size, PngWidth(ico.AsSpan(offset, length)));
                icoSizes.Add(size);
            }
            Assert.Equal([16, 24, 32, 48, 64, 128, 256], icoSizes);

            // .icns: big-endian chunk lengths that add up to the file; ic10 is the 1024 pixel image.
            var icns = File.ReadAllBytes(Path.Combine(dir, IconSet.IcnsFile));
            Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
            var types = new Dictionary<string, int>();
            for (int at = 8; at < icns.Length;)
            {
                string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
                int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
                types[type] = PngWidth(icns.AsSpan(at + 8, length - 8));
                // A chunk's length counts its own 8-byte header, hence length - 8 for the PNG
                // above and the full length for the step.
                at += length;
            }
            Assert.Equal(1024, types["ic10"]);
            Assert.Equal(32, types["ic11"]); // 16 points at twice the pixels

            // Icon.bmp: rows bottom up, BGRA; the top-left pixel of the picture is the first of the last row.
            var bmp = File.ReadAllBytes(Path.Combine(dir, IconSet.WindowBmpFile));
            var rgba = new byte[2 * 2 * 4];
            rgba[0] = 10; rgba[1] = 20; rgba[2] = 30; rgba[3] = 40; // top-left
            var small = IconSet.Bmp(2, 2, rgba);
            // Pixels start at byte 122 and a row takes 2 * 4 = 8 bytes, so the top row, stored
            // last, starts at 130. Red 10 and blue 30 have changed places.
            Assert.Equal(new byte[] { 30, 20, 10, 40 }, small[(122 + 8)..(122 + 12)]);
            Assert.Equal(128, BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(18)));
            Assert.Equal(122 + 128 * 128 * 4, bmp.Length);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
