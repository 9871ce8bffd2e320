using SevenTails.Engine;
using StbImageSharp;

namespace SevenTails.Toolkit;

public enum PackageItemType { Component, Image, Sound, Font }

/// <summary>Widths of the borders of a nine-sliced picture that keep their size, in stage units.</summary>
public readonly record struct GridInsets(float Left, float Top, float Right, float Bottom);

/// <summary>
/// One item of a package: a component (made from its layout), a picture (a rectangle of an atlas page,
/// its size on the stage and an optional nine-slice grid), a sound, or a font.
/// </summary>
public sealed class PackageItem
{
    AudioClip? _clip;
    bool _soundFailed, _pageResolved;
    ITexture? _page;
    RectF _uv;

    internal PackageItem(UIPackage owner, string name, PackageItemType type)
    {
        Owner = owner;
        Name = name;
        Type = type;
    }

    public UIPackage Owner { get; }
    public string Name { get; }
    public PackageItemType Type { get; }
    public string Url => UIPackage.UrlPrefix + Owner.Name + "/" + Name;

    /// <summary>Size on the stage: a picture's size, a component's layout size.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    /// <summary>Pictures: the atlas page and the rectangle on it, in pixels.</summary>
    public string? Atlas { get; internal set; }
    public RectF Rect { get; internal set; }
    public GridInsets? Grid { get; internal set; }

    /// <summary>Components: the layout.</summary>
    public LayoutDocument? Layout { get; internal set; }

    /// <summary>The page texture and the picture's place on it (0 to 1); null when the page cannot be made.</summary>
    internal ITexture? GetTexture(Stage stage, out RectF uv)
    {
        if (!_pageResolved)
        {
            // Once per picture: the draw walk asks every frame.
            _pageResolved = true;
            _page = Owner.GetAtlasPage(stage, Atlas!);
            if (_page is not null)
                _uv = new RectF(Rect.X / _page.Width, Rect.Y / _page.Height, Rect.Width / _page.Width, Rect.Height / _page.Height);
        }
        uv = _uv;
        return _page;
    }

    /// <summary>The sound, decoded on first use; null (logged once) when it is not a 16-bit PCM WAVE file.</summary>
    public AudioClip? LoadSound(Stage stage)
    {
        if (_clip is not null || _soundFailed || Type != PackageItemType.Sound) return _clip;
        var bytes = Owner.Resources.LoadBytes(Name);
        try
        {
            if (bytes is null) throw new InvalidDataException("missing from the resource archive");
            _clip = AudioClip.FromWav(Url, bytes);
        }
        catch (InvalidDataException ex)
        {
            _soundFailed = true;
            stage.Log.Error($"ui: sound '{Url}' cannot be played: {ex.Message}");
        }
        return _clip;
    }

    public override string ToString() => $"{Type} {Url}";
}

/// <summary>Turns atlas pages (PNG) into textures.</summary>
internal static class AtlasDecoder
{
    public static ITexture? Decode(Stage stage, string package, string page, byte[]? png)
    {
        if (png is null)
        {
            stage.Log.Error($"ui: package '{package}': atlas page '{page}' is missing");
            return null;
        }
        try
        {
            var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
            return stage.Runtime.Graphics.CreateTexture(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) // the decoder reports damaged data with several kinds of exception
        {
            stage.Log.Error($"ui: package '{package}': atlas page '{page}' is not a readable PNG: {ex.Message}");
            return null;
        }
    }

    /// <summary>The size a PNG's header gives, without decoding it.</summary>
    public static bool TryReadSize(byte[] png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature) || !png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4));
        return width > 0 && height > 0;
    }
}
