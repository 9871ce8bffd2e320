using System.Text;
using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// A UI package: the items listed by the index of its description archive (layouts of components,
/// pictures on atlas pages, sounds, fonts), with the layouts read from the description archive and the
/// atlas pages, sounds and fonts from the resource archive. The contents of both archives are given in
/// docs/layout-format.md. The class-wide operations work on <see cref="Stage.Current"/>.
/// </summary>
public sealed class UIPackage : IItemLookup
{
    public const string UrlPrefix = "ui://";
    /// <summary>Name and kind of the package index in the description archive.</summary>
    public const string IndexAsset = "package";
    /// <summary>
    /// The archive gives a kind for each asset, and reading compares it with these strings exactly,
    /// case included.
    /// </summary>
    public const string IndexKind = "package";
    public const string LayoutKind = "layout";
    public const string AtlasKind = "atlas";
    public const string SoundKind = "sound";
    public const string FontKind = "font";

    /// <summary>
    /// Ordinal keys: "Icon" and "icon" are two different items.
    /// </summary>
    readonly Dictionary<string, PackageItem> _items = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the atlas asset's name; images that name the same atlas share one AtlasPage, and so
    /// its texture on the device.
    /// </summary>
    readonly Dictionary<string, AtlasPage> _pages = new(StringComparer.Ordinal);

    UIPackage(string name, ResourceArchive description, ResourceArchive resources)
    {
        Name = name;
        Description = description;
        Resources = resources;
    }

    public string Name { get; }
    public ResourceArchive Description { get; }
    public ResourceArchive Resources { get; }
    public IReadOnlyCollection<PackageItem> Items => _items.Values;

    public PackageItem? GetItem(string name) => _items.GetValueOrDefault(name);

    /// <summary>The item an address names when it points into this package.</summary>
    internal PackageItem? Find(string url) =>
        TrySplitUrl(url, out var package, out var item) && package == Name ? GetItem(item) : null;

    /// <summary>A new object of the item: a component from its layout, an image from a picture; null (logged) otherwise.</summary>
    public UIObject? CreateObject(Stage stage, string itemName)
    {
        if (!_items.TryGetValue(itemName, out var item))
        {
            stage.Log.Error($"ui: package '{Name}' has no item '{itemName}'");
            return null;
        }
        switch (item.Type)
        {
            case PackageItemType.Component:
                return LayoutBuilder.Build(stage, item);
            case PackageItemType.Image:
                var image = new UIImage(stage) { Name = item.Name, ResourceUrl = item.Url };
                image.Item = item;
                return image;
            // Sounds and fonts end here. Like an unknown name, they are logged and give null
            // instead of throwing, so callers must be ready for null.
            default:
                stage.Log.Error($"ui: '{item.Url}' is a {item.Type.ToString().ToLowerInvariant()}; no object can be made of it");
                return null;
        }
    }

    /// <summary>An atlas page of the package by name; every page an image names exists (checked when read).</summary>
    internal AtlasPage? GetPage(string page) => _pages.GetValueOrDefault(page);

    internal IEnumerable<AtlasPage> Pages => _pages.Values;

    string IItemLookup.PackageName => Name;
    /// <summary>
    /// An unknown name has to give null, not a default value, because the enum's zero value is
    /// Component.
    /// </summary>
    PackageItemType? IItemLookup.TypeOf(string itemName) => _items.TryGetValue(itemName, out var i) ? i.Type : null;
    LayoutDocument? IItemLookup.LayoutOf(string itemName) => _items.GetValueOrDefault(itemName)?.Layout;

    // ---- addresses ----

    public static string GetItemUrl(string package, string item) => UrlPrefix + package + "/" + item;

    /// <summary>Splits "ui://package/item"; false for anything else.</summary>
    public static bool TrySplitUrl(string? url, out string package, out string item)
    {
        package = item = "";
        if (url is null || !url.StartsWith(UrlPrefix, StringComparison.Ordinal)) return false;
        int slash = url.IndexOf('/', UrlPrefix.Length);
        if (slash <= UrlPrefix.Length || slash == url.Length - 1) return false;
        package = url[UrlPrefix.Length..slash];
        item = url[(slash + 1)..];
        return true;
    }

    /// <summary>An address for a reference written in a layout of this package: a plain name means an item of this package.</summary>
    internal string Absolute(string reference) =>
        reference.StartsWith(UrlPrefix, StringComparison.Ordinal) ? reference : GetItemUrl(Name, reference);

    // ---- reading ----

    /// <summary>
    /// Reads a package from its two archives and checks it whole: the index, every layout, and every
    /// reference between items. Throws <see cref="PackageFormatException"/> naming the file and line.
    /// </summary>
    public static UIPackage Read(ResourceArchive description, ResourceArchive resources)
    {
        string indexFile = $"{description.Name}/{IndexAsset}";
        var indexBytes = description.KindOf(IndexAsset) == IndexKind ? Load(description, IndexAsset, indexFile) : null;
        if (indexBytes is null)
            throw new PackageFormatException(description.Name, 0, $"no package index (an asset named '{IndexAsset}' of kind '{IndexKind}')");
        var lines = LayoutReader.Read(indexFile, Utf8(indexBytes));
        if (lines.Count == 0 || lines[0].Keyword != "package" || lines[0].Name is null)
            throw new PackageFormatException(indexFile, lines.Count == 0 ? 0 : lines[0].Number, "the index must begin with 'package NAME'");
        var head = lines[0];
        if (head.Words.Count > 1 || head.Props.Count > 0 || head.Children.Count > 0) throw head.Error("the package line takes only the package's name");
        var package = new UIPackage(head.Name!, description, resources);
        for (int i = 1; i < lines.Count; i++) package.ReadItem(lines[i]);
        foreach (var item in package._items.Values)
            item.Layout?.ValidateIn(package);
        return package;
    }

    /// <summary>
    /// The item enters the table only at the end, after its kind's own checks have passed.
    /// </summary>
    void ReadItem(LayoutLine line)
    {
        if (line.Keyword == "package") throw line.Error("a second 'package' line; an index describes one package");
        // Case is ignored to match the capitalised enum names with the index's lower-case words;
        // the second test then refuses spellings such as "Image".
        if (!Enum.TryParse<PackageItemType>(line.Keyword, ignoreCase: true, out var type) || line.Keyword != line.Keyword.ToLowerInvariant())
            throw line.Error($"unknown item kind '{line.Keyword}' (expected component, image, sound or font)");
        string name = line.Name ?? throw line.Error($"the {line.Keyword} needs a name");
        if (line.Words.Count > 1) throw line.Error($"unexpected word '{line.Words[1]}'");
        if (line.Children.Count > 0) throw line.Error("nothing may be indented under an index line");
        if (_items.ContainsKey(name)) throw line.Error($"item '{name}' is listed twice");
        var item = new PackageItem(this, name, type);
        switch (type)
        {
            case PackageItemType.Image: ReadImage(line, item); break;
            case PackageItemType.Component: ReadComponent(line, item); break;
            // Only the asset's presence and kind are checked, so a sound whose bytes cannot be
            // read still loads with the package and shows up later, in PackageItem.LoadSound.
            case PackageItemType.Sound: NoProps(line); RequireKind(line, Resources, name, SoundKind); break;
            case PackageItemType.Font: NoProps(line); RequireKind(line, Resources, name, FontKind); break;
        }
        _items.Add(name, item);
    }

    void ReadImage(LayoutLine line, PackageItem item)
    {
        foreach (var key in line.Props.Keys)
            if (key is not ("atlas" or "rect" or "size" or "grid" or "opaque"))
                throw line.Error($"unknown property '{key}' of image (it takes atlas, rect, size, grid, opaque)");
        string atlas = line.Get("atlas") ?? throw line.Error("an image needs atlas=");
        string rectText = line.Get("rect") ?? throw line.Error("an image needs rect=x,y,width,height");
        Span<float> r = stackalloc float[4];
        if (!LayoutValues.TryNumbers(rectText, r, 4) || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0)
            throw line.Error($"rect must be x,y,width,height in pixels with a positive size, not '{rectText}'");
        RequireKind(line, Resources, atlas, AtlasKind);
        if (!_pages.TryGetValue(atlas, out var page))
        {
            // The size comes from the page's header: the pixels are read when the page is first needed.
            var head = Resources.HeadOf(atlas);
            if (!AtlasPageFile.TryReadSize(head, out int w, out int h) && !AtlasDecoder.TryReadSize(head, out w, out h))
            {
                // A small page that came out of the archive damaged has no size to read: as with a large
                // page found damaged when it is read, its pictures stay undrawn and the first draw says why.
                if (Resources.DamageOf(atlas) is null) throw line.Error($"atlas page '{atlas}' is neither an atlas page file nor a PNG file");
                w = h = 0;
            }
            _pages[atlas] = page = new AtlasPage(this, atlas, w, h);
        }
        if (page.Width > 0 && (r[0] + r[2] > page.Width || r[1] + r[3] > page.Height))
            throw line.Error($"rect {rectText} runs off atlas page '{atlas}' ({page.Width}x{page.Height})");
        item.Atlas = atlas;
        item.Rect = new RectF(r[0], r[1], r[2], r[3]);
        item.Width = r[2];
        item.Height = r[3];
        if (line.Get("size") is { } sizeText)
        {
            Span<float> s = stackalloc float[2];
            if (!LayoutValues.TryNumbers(sizeText, s, 2) || s[0] <= 0 || s[1] <= 0)
                throw line.Error($"size must be width,height above 0, not '{sizeText}'");
            item.Width = s[0];
            item.Height = s[1];
        }
        if (line.Get("grid") is { } gridText)
        {
            Span<float> g = stackalloc float[4];
            if (!LayoutValues.TryNumbers(gridText, g, 4) || g[0] < 0 || g[1] < 0 || g[2] < 0 || g[3] < 0
                || g[0] + g[2] >= item.Width || g[1] + g[3] >= item.Height)
                throw line.Error($"grid must be left,top,right,bottom borders that leave a middle inside the {item.Width}x{item.Height} picture, not '{gridText}'");
            item.Grid = new GridInsets(g[0], g[1], g[2], g[3]);
        }
        if (line.Get("opaque") is { } opaqueText)
        {
            Span<float> o = stackalloc float[4];
            if (!LayoutValues.TryNumbers(opaqueText, o, 4) || o[0] < 0 || o[1] < 0 || o[2] <= 0 || o[3] <= 0 || o[0] + o[2] > r[2] || o[1] + o[3] > r[3])
                throw line.Error($"opaque must be x,y,width,height in pixels inside the {r[2]}x{r[3]} picture, not '{opaqueText}'");
            item.Opaque = new RectF(o[0], o[1], o[2], o[3]);
        }
    }

    /// <summary>
    /// The layout is found in the description archive under the item's own name, and the name
    /// written inside it must agree, or one component would go by two names.
    /// </summary>
    void ReadComponent(LayoutLine line, PackageItem item)
    {
        NoProps(line);
        var bytes = Require(line, Description, item.Name, LayoutKind);
        var doc = LayoutDocument.Parse($"{Description.Name}/{item.Name}", Utf8(bytes));
        if (doc.ItemName != item.Name)
            throw doc.Root.Error($"the layout is named '{doc.ItemName}', but the index lists it as '{item.Name}'");
        item.Layout = doc;
        // A layout without size= on its root leaves the item's Width and Height at 0.
        if (doc.Root.Get("size") is { } size) (item.Width, item.Height) = LayoutValues.Pair(size);
    }

    static void NoProps(LayoutLine line)
    {
        if (line.Props.Count > 0) throw line.Error($"a {line.Keyword} line takes no properties ('{line.Props.Keys.First()}')");
    }

    static byte[] Require(LayoutLine line, ResourceArchive archive, string asset, string kind)
    {
        RequireKind(line, archive, asset, kind);
        return Load(archive, asset, line.File, line.Number);
    }

    /// <summary>An asset's bytes; a damaged one rejects the package, naming what was being read.</summary>
    static byte[] Load(ResourceArchive archive, string asset, string file, int line = 0)
    {
        try { return archive.LoadBytes(asset)!; }
        catch (InvalidDataException ex) { throw new PackageFormatException(file, line, ex.Message); }
    }

    static void RequireKind(LayoutLine line, ResourceArchive archive, string asset, string kind)
    {
        var found = archive.KindOf(asset);
        if (found is null) throw line.Error($"'{asset}' is not in {archive.Name}");
        if (found != kind) throw line.Error($"'{asset}' in {archive.Name} is of kind '{found}', not '{kind}'");
    }

    /// <summary>
    /// Invalid bytes become U+FFFD instead of throwing, and a byte order mark stays in the text as
    /// its first character.
    /// </summary>
    static string Utf8(byte[] bytes) => new UTF8Encoding(false, false).GetString(bytes);

    // ---- class-wide operations on the current stage ----

    public static UIPackage? AddPackage(ResourceArchive? description, ResourceArchive? resources) => Stage.Current.AddPackage(description, resources);
    public static bool RemovePackage(string nameOrPath) => Stage.Current.RemovePackage(nameOrPath);
    public static UIPackage? GetByName(string name) => Stage.Current.GetPackage(name);
    public static UIObject? CreateObject(string package, string item) => Stage.Current.CreateObject(package, item);
    public static UIObject? CreateObjectFromUrl(string url) => Stage.Current.CreateObjectFromUrl(url);

    public override string ToString() => $"UIPackage({Name})";
}
