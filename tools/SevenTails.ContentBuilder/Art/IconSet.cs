using System.Buffers.Binary;

namespace SevenTails.ContentBuilder.Art;

/// <summary>
/// The program's icon in every form the desktops want, all drawn from the start-up emblem (the seven
/// tails around a paw): PNGs in the sizes of the freedesktop icon theme, a Windows .ico, a macOS
/// .icns and the 32-bit BMP that MonoGame's window takes as its own icon ("Icon.bmp").
/// </summary>
public static class IconSet
{
    public const string Source = "art/logo/emblem.svg";
    public const string IcoFile = "SevenTails.ico";
    public const string IcnsFile = "SevenTails.icns";
    public const string WindowBmpFile = "Icon.bmp";

    /// <summary>The sizes of the Linux icon theme folders (hicolor/NxN/apps).</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];
    static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];
    const int WindowSize = 128;

    /// <summary>The PNG of one theme size, under the output folder.</summary>
    public static string PngName(int size) => $"png/seventails-{size}.png";

    /// <summary>Builds every icon into <paramref name="outputDir"/> unless all are newer than the emblem; returns what was built.</summary>
    public static int Build(string contentDir, string outputDir, bool force = false)
    {
        string svg = Path.Combine(contentDir, Source);
        if (!File.Exists(svg)) throw new InvalidDataException($"{svg}: missing (the program's icon is drawn from it)");
        var outputs = ThemeSizes.Select(PngName).Append(IcoFile).Append(IcnsFile).Append(WindowBmpFile).Select(f => Path.Combine(outputDir, f)).ToList();
        DateTime source = File.GetLastWriteTimeUtc(svg);
        if (!force && outputs.All(f => File.Exists(f) && File.GetLastWriteTimeUtc(f) >= source)) return 0;

        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = Render(svg, size).Png;

        Directory.CreateDirectory(Path.Combine(outputDir, "png"));
        foreach (int size in ThemeSizes) File.WriteAllBytes(Path.Combine(outputDir, PngName(size)), Png(size));
        File.WriteAllBytes(Path.Combine(outputDir, IcoFile), Ico(IcoSizes.Select(s => (s, Png(s)))));
        File.WriteAllBytes(Path.Combine(outputDir, IcnsFile), Icns(Png));
        var window = Render(svg, WindowSize);
        File.WriteAllBytes(Path.Combine(outputDir, WindowBmpFile), Bmp(WindowSize, WindowSize, window.Rgba));
        return outputs.Count;
    }

    static (byte[] Png, byte[] Rgba) Render(string svg, int size)
    {
        // The emblem is square; it is drawn straight at the wanted size, so small icons stay sharp.
        var probe = SvgRasterizer.Render(svg, 1f);
        var raster = SvgRasterizer.Render(svg, size / probe.DesignWidth);
        if (raster.Width != size || raster.Height != size)
            throw new InvalidDataException($"{svg}: the icon must be square, not {probe.DesignWidth} x {probe.DesignHeight}");
        return (SvgRasterizer.EncodePng(size, size, raster.Rgba), raster.Rgba);
    }

    /// <summary>A Windows icon whose images are PNGs (read by every Windows since Vista).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)list.Count);
        int offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size)); // 0 means 256
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(png.Length); w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in list) w.Write(png);
        return ms.ToArray();
    }

    /// <summary>A macOS icon family of PNG images, from 16 to 1024 pixels with the Retina doubles.</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        (string Type, int Size)[] entries =
        [
            ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
        ];
        var chunks = entries.Select(e => (e.Type, Data: png(e.Size))).ToList();
        int total = 8 + chunks.Sum(c => 8 + c.Data.Length);
        var bytes = new byte[total];
        int at = 0;
        void Header(string type, int length)
        {
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), length);
            at += 8;
        }
        Header("icns", total);
        foreach (var (type, data) in chunks)
        {
            Header(type, 8 + data.Length);
            data.CopyTo(bytes, at);
            at += data.Length;
        }
        return bytes;
    }

    /// <summary>A 32-bit BMP with an alpha channel (a V4 header with bit masks), rows bottom up.</summary>
    public static byte[] Bmp(int width, int height, byte[] rgba)
    {
        const int fileHeader = 14, infoHeader = 108;
        int pixels = width * height * 4;
        var b = new byte[fileHeader + infoHeader + pixels];
        var s = b.AsSpan();
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], b.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], fileHeader + infoHeader);
        var h = s[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], height);
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // bit fields
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], pixels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        b[fileHeader + 56] = (byte)'s'; b[fileHeader + 57] = (byte)'R'; b[fileHeader + 58] = (byte)'G'; b[fileHeader + 59] = (byte)'B';
        int o = fileHeader + infoHeader;
        for (int y = height - 1; y >= 0; y--)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                b[o++] = rgba[i + 2]; b[o++] = rgba[i + 1]; b[o++] = rgba[i]; b[o++] = rgba[i + 3];
            }
        return b;
    }
}
