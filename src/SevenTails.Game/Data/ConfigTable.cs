using SevenTails.Engine;

namespace SevenTails.Game.Data;

/// <summary>A row of a data table. Every row has an id, which the managers key their lookups by.</summary>
public abstract class ConfigRow
{
    public int id;
}

/// <summary>
/// A data table shipped with the game: an ordered list of plain rows, loaded from the data asset
/// "DataConfig/" + the table's class name the first time <see cref="Instance"/> is asked for, and
/// kept for the run. A table does no parsing; the managers that own the content read its rows in
/// order and build their own lookups. A table made in code starts empty.
/// </summary>
public abstract class ConfigTable<TTable, TRow>
    where TTable : ConfigTable<TTable, TRow>
    where TRow : ConfigRow
{
    internal static TTable? instance;

    public List<TRow> DataList = new();

    public static string AssetPath => "DataConfig/" + typeof(TTable).Name;

    /// <summary>The loaded table; null while the asset cannot be loaded (the next call tries again).</summary>
    public static TTable? Instance => instance ??= Load();

    /// <summary>Appends a row to the end of <see cref="DataList"/>.</summary>
    public void AddItem(TRow _item) => DataList.Add(_item);

    /// <summary>The first row, in list order, with that id; null when no row has it.</summary>
    public TRow? GetItemById(int _id)
    {
        var rows = DataList;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].id == _id) return rows[i];
        return null;
    }

    /// <summary>
    /// The lookup a manager builds from the rows: each row's record by its id, built in list order. A
    /// row whose id an earlier row has is not built; the log names it and the first is kept ("row 7
    /// repeats text id 3001; the first text with that id is kept").
    /// </summary>
    /// <param name="idName">What the ids number, as the log names it ("text", "art", "level").</param>
    /// <param name="keptName">What the first row with an id stands for ("text", "picture", "row").</param>
    public Dictionary<int, TRecord> IndexById<TRecord>(GameLog log, string idName, string keptName, Func<TRow, TRecord> build)
    {
        var index = new Dictionary<int, TRecord>(DataList.Count);
        var rows = DataList;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (index.ContainsKey(row.id))
            {
                log.Error($"{AssetPath}: row {i + 1} repeats {idName} id {row.id}; the first {keptName} with that id is kept");
                continue;
            }
            index.Add(row.id, build(row));
        }
        return index;
    }

    /// <summary>
    /// Starts reading the table on the work queue (the file and its JSON, the first of which
    /// costs tens of milliseconds), so that the manager that first asks for it does not hold up a
    /// frame. Asked for before the reading is done, the table is read there as before.
    /// </summary>
    public static void LoadAhead()
    {
        if (instance is not null) return;
        var runtime = GameRuntime.Current;
        // Read quietly: a table with a fault is read again when first asked for, and the fault logged then.
        runtime.Work.Run("reading " + AssetPath + " ahead", () => runtime.Assets.LoadQuietly<TTable>(AssetPath), (table, error) =>
        {
            // Made in code or read meanwhile: that one stands.
            if (instance is not null || error is not null || table?.DataList is null) return;
            instance = Checked(runtime, table);
        });
    }

    static TTable? Load()
    {
        var runtime = GameRuntime.Current;
        // A missing or malformed asset is logged by the asset store with its file and the reason.
        var table = runtime.Assets.Load<TTable>(AssetPath);
        return table is null ? null : Checked(runtime, table);
    }

    static TTable? Checked(GameRuntime runtime, TTable table)
    {
        if (table.DataList is null)
        {
            runtime.Log.Error($"{AssetPath}: the table has no \"DataList\" of rows; it is not loaded");
            return null;
        }
        for (int i = table.DataList.Count - 1; i >= 0; i--)
        {
            if (table.DataList[i] is not null) continue;
            runtime.Log.Error($"{AssetPath}: row {i + 1} of \"DataList\" is empty; it is left out");
            table.DataList.RemoveAt(i);
        }
        return table;
    }
}
