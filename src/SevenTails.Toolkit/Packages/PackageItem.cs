using SevenTails.Engine;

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
    bool _soundFailed;
    AtlasPage? _page;
    RectF _uv, _opaqueUv;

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

    /// <summary>
    /// Pictures: a rectangle of the picture's pixels (from its top-left) where it is wholly opaque, its
    /// neighbours too (a sample taken anywhere in it is opaque); null when the builder found none.
    /// </summary>
    public RectF? Opaque { get; internal set; }

    /// <summary>The page's part that <see cref="Opaque"/> covers (0 to 1), once <see cref="GetTexture"/> has given a page; empty for none.</summary>
    internal RectF OpaqueUv => _opaqueUv;

    /// <summary>Components: the layout.</summary>
    public LayoutDocument? Layout { get; internal set; }

    /// <summary>The atlas page of a picture.</summary>
    internal AtlasPage? Page => _page ??= Atlas is null ? null : Owner.GetPage(Atlas);

    /// <summary>
    /// The page texture and the picture's place on it (0 to 1), for drawing; null while the page is on
    /// its way to the device (it is asked for here) or when it cannot be made.
    /// </summary>
    internal ITexture? GetTexture(Stage stage, out RectF uv)
    {
        var page = Page;
        if (page is null)
        {
            uv = default;
            return null;
        }
        if (_uv.Width == 0)
        {
            _uv = new RectF(Rect.X / page.Width, Rect.Y / page.Height, Rect.Width / page.Width, Rect.Height / page.Height);
            if (Opaque is { } o)
                _opaqueUv = new RectF((Rect.X + o.X) / page.Width, (Rect.Y + o.Y) / page.Height, o.Width / page.Width, o.Height / page.Height);
        }
        uv = _uv;
        return page.Draw(stage);
    }

    /// <summary>The sound, decoded on first use; null (logged once) when it is not a 16-bit PCM WAVE file.</summary>
    public AudioClip? LoadSound(Stage stage)
    {
        if (_clip is not null || _soundFailed || Type != PackageItemType.Sound) return _clip;
        try
        {
            var bytes = Owner.Resources.LoadBytes(Name);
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

/// <summary>Reads the size of a PNG atlas page (the kind tests and hand-made packages use).</summary>
internal static class AtlasDecoder
{
    /// <summary>The size a PNG's header gives, without decoding it.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png[..8].SequenceEqual(signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0;
    }
}
