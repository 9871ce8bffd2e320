using System.Globalization;
using System.Text;
using SevenTails.Engine;

namespace SevenTails.Toolkit.Authoring;

/// <summary>
/// Makes the two archives of a UI package, exactly as docs/layout-format.md describes them: the
/// description archive (the index "package" and one "layout" per component) and the resource archive
/// (atlas pages, sounds, fonts). The one writer of a package's index: the content builder makes the
/// game's packages with it, tests and the benchmark their own. Items go into the index in the order
/// they are added.
/// </summary>
public sealed class PackageBuilder
{
    readonly StringBuilder _index = new();
    readonly List<(string Name, string Kind, string File, byte[] Bytes)> _description = new();
    readonly List<(string Name, string Kind, string File, byte[] Bytes)> _resources = new();

    public PackageBuilder(string name)
    {
        Name = name;
        _index.Append("package ").Append(name).Append('\n');
    }

    public string Name { get; }

    /// <summary>The index as it will be written (set <see cref="IndexOverride"/> to write another text).</summary>
    public string IndexText => IndexOverride ?? _index.ToString();
    public string? IndexOverride { get; set; }

    /// <summary>A component item and its layout text (whose first line names the item).</summary>
    public PackageBuilder Component(string item, string layout)
    {
        _index.Append("component ").Append(item).Append('\n');
        _description.Add((item, UIPackage.LayoutKind, $"layouts/{item}.layout", Encoding.UTF8.GetBytes(layout)));
        return this;
    }

    /// <summary>An atlas page given as a PNG file or as the game's own page file (<see cref="AtlasPageFile"/>).</summary>
    public PackageBuilder AtlasPage(string page, byte[] file)
    {
        string extension = AtlasPageFile.IsPage(file) ? "page" : "png";
        _resources.Add((page, UIPackage.AtlasKind, $"atlas/{page}.{extension}", file));
        return this;
    }

    /// <summary>An atlas page of one colour.</summary>
    public PackageBuilder AtlasPage(string page, int width, int height) =>
        AtlasPage(page, MediaFiles.SolidPng(width, height, 255, 255, 255));

    /// <summary>
    /// A picture: a rectangle of an atlas page, its size on the stage (default: the rectangle's), its
    /// nine-slice borders and the rectangle of its pixels (from its top-left) that is wholly opaque.
    /// </summary>
    public PackageBuilder Image(string item, string page, int x, int y, int width, int height, float? stageWidth = null, float? stageHeight = null,
        GridInsets? grid = null, (int X, int Y, int Width, int Height)? opaque = null)
    {
        var inv = CultureInfo.InvariantCulture;
        _index.Append(inv, $"image {item} atlas={page} rect={x},{y},{width},{height}");
        if (stageWidth is not null) _index.Append(inv, $" size={stageWidth},{stageHeight ?? stageWidth}");
        if (grid is { } g) _index.Append(inv, $" grid={g.Left},{g.Top},{g.Right},{g.Bottom}");
        if (opaque is { } o) _index.Append(inv, $" opaque={o.X},{o.Y},{o.Width},{o.Height}");
        _index.Append('\n');
        return this;
    }

    /// <summary>A sound item (a WAVE file; default a short tone), filed by its place among the resources.</summary>
    public PackageBuilder Sound(string item, byte[]? wav = null)
    {
        _index.Append("sound ").Append(item).Append('\n');
        _resources.Add((item, UIPackage.SoundKind, $"sounds/{_resources.Count:00}.wav", wav ?? MediaFiles.Wav()));
        return this;
    }

    /// <summary>A font item (TrueType or OpenType), registered with the runtime when the package is added.</summary>
    public PackageBuilder Font(string item, byte[] fontFile)
    {
        _index.Append("font ").Append(item).Append('\n');
        _resources.Add((item, UIPackage.FontKind, $"fonts/{item}.ttf", fontFile));
        return this;
    }

    public (ResourceArchive Description, ResourceArchive Resources) Build(string? descriptionName = null, string? resourceName = null)
    {
        var (d, r) = Write();
        return (ResourceArchive.Read(descriptionName ?? $"{Name}_desc.rpack", new MemoryStream(d)),
                ResourceArchive.Read(resourceName ?? $"{Name}_res.rpack", new MemoryStream(r)));
    }

    /// <summary>The two archive files' bytes.</summary>
    public (byte[] Description, byte[] Resources) Write()
    {
        var assets = new List<(string, string, string, byte[])>
        {
            (UIPackage.IndexAsset, UIPackage.IndexKind, "package.txt", Encoding.UTF8.GetBytes(IndexText)),
        };
        assets.AddRange(_description);
        var d = new MemoryStream();
        ResourceArchive.Write(d, assets);
        var r = new MemoryStream();
        ResourceArchive.Write(r, _resources);
        return (d.ToArray(), r.ToArray());
    }
}
