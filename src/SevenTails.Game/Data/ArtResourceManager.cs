using System.Globalization;
using SevenTails.Engine;
using SevenTails.Game.Startup;

namespace SevenTails.Game.Data;

/// <summary>
/// The names of the pictures by art id. Table rows elsewhere name pictures only by art id (hint
/// pictures, portraits, death pictures); their managers resolve them here and put the UI package
/// address in front themselves. The lookup is complete when the manager's creation step ends and
/// never changes (picture names do not depend on the language).
/// </summary>
public sealed class ArtResourceManager : Component, ISingleton
{
    public const string Name = "ArtResourceManager";

    /// <summary>The art id that stands for "no picture": looked up like any other, but its absence is not an error.</summary>
    public const int NoPicture = 10000;

    public bool isFinishiInit;
    bool _toldNoTable;

    internal static ArtResourceManager? _instance;

    /// <summary>All pictures by art id.</summary>
    public Dictionary<int, ArtResourceInfo> artResourceInfo = new();

    public static ArtResourceManager Instance => Singleton.Get(ref _instance, Name);

    public bool IsFinishiInit() => isFinishiInit;

    protected override void Awake()
    {
        Singleton.Claim(this, ref _instance, Name);
        ResourceInfoInit();
    }

    public void ResourceInfoInit()
    {
        artResourceInfo = new Dictionary<int, ArtResourceInfo>();
        var table = artResourceConfig.Instance;
        if (table is null)
        {
            Log.Error($"{Name}: the art table {artResourceConfig.AssetPath} is missing; there are no pictures");
            return;
        }
        artResourceInfo = table.IndexById(Log, "art", "picture", static row => new ArtResourceInfo(row.id, row.texture));
        isFinishiInit = true;
    }

    public void Init() { }

    /// <summary>The picture name of an art id; null (no picture) when the table lacks it, which is logged unless the id is <see cref="NoPicture"/>.</summary>
    public string? GetResourceUrl(int id)
    {
        if (artResourceInfo.TryGetValue(id, out var info)) return info.url;
        if (id == NoPicture) return null;
        // An id the table lacks is logged bare, as the table's authors search for it; without a table, say so.
        if (isFinishiInit) Log.Error(id.ToString(CultureInfo.InvariantCulture));
        else if (!_toldNoTable)
        {
            _toldNoTable = true;
            Log.Error($"{Name}: no picture for art id {id} (nor any other): the art table {artResourceConfig.AssetPath} was not loaded");
        }
        return null;
    }

    /// <summary>The picture names of art ids separated by ";", one entry per id; a part that is not a number is raised.</summary>
    public List<string?> GetResourceUrl(string content)
    {
        var parts = content.Split(Cells.ListSeparator);
        var ids = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Cells.TryInt(parts[i], out ids[i]))
                throw new FormatException($"art list \"{content}\": \"{parts[i]}\" is not an art id");
        var urls = new List<string?>(ids.Length);
        foreach (int id in ids) urls.Add(GetResourceUrl(id));
        return urls;
    }
}
