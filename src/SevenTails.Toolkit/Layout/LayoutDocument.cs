namespace SevenTails.Toolkit;

/// <summary>
/// A parsed and checked layout: the first line names the item and its kind (component, button or
/// label), the lines under it its controllers, children and transitions. See docs/layout-format.md.
/// </summary>
public sealed class LayoutDocument
{
    LayoutDocument(string file, LayoutLine root)
    {
        File = file;
        Root = root;
    }

    public string File { get; }
    public LayoutLine Root { get; }
    public string ItemName => Root.Name!;
    /// <summary>"component", "button" or "label".</summary>
    public string Kind => Root.Keyword;

    /// <summary>
    /// Reads and checks one layout file. References to other items of its package are checked when
    /// the package is read. Throws <see cref="PackageFormatException"/> naming the file, line and fault.
    /// </summary>
    public static LayoutDocument Parse(string file, string text)
    {
        var lines = LayoutReader.Read(file, text);
        if (lines.Count == 0) throw new PackageFormatException(file, 0, "the layout is empty");
        if (lines.Count > 1) throw lines[1].Error($"a layout holds one item; this second top-level line ('{lines[1].Keyword}') must be indented under the first");
        var doc = new LayoutDocument(file, lines[0]);
        new LayoutValidator(null).Validate(doc);
        return doc;
    }

    internal void ValidateIn(IItemLookup package) => new LayoutValidator(package).Validate(this);
}
