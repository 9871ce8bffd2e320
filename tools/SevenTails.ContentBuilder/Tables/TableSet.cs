using System.Text.Json;
using System.Text.Json.Nodes;

namespace SevenTails.ContentBuilder.Tables;

/// <summary>One authored table: its rows in order, each a JSON object, and where it came from.</summary>
public sealed class Table(string name, string file, List<JsonObject> rows)
{
    public string Name { get; } = name;
    public string File { get; } = file;
    public List<JsonObject> Rows { get; } = rows;

    /// <summary>"file: row N (id X), field F" — how every problem names its place.</summary>
    public string Where(int rowIndex, string? field = null)
    {
        var id = Rows[rowIndex]["id"];
        string s = $"{File}: row {rowIndex + 1} (id {id?.ToJsonString() ?? "?"})";
        return field is null ? s : $"{s}, field {field}";
    }
}

/// <summary>
/// The data tables: the four the game's managers read, and the dialogue faces (which face each line is spoken with). Sources are JSON arrays of rows (content/tables/NAME.json); the game loads
/// each as "DataConfig/NAME", a JSON object whose "DataList" holds the rows in their order.
/// </summary>
public sealed class TableSet
{
    public static readonly string[] Names = ["levelConfig", "languageConfig", "CharacterConfig", "artResourceConfig", "dialogueFaces"];

    /// <summary>The fields of each table's rows, in declaration order, and whether each is an integer.</summary>
    public static readonly Dictionary<string, (string Field, bool Integer)[]> Fields = new()
    {
        ["levelConfig"] = [("id", true), ("character", false), ("step", true), ("talk", false), ("startTalk", false), ("endTalk", false), ("trigger", false), ("tip", false), ("deathPeople", false)],
        ["languageConfig"] = [("id", true), ("ch", false), ("en", false), ("tw", false)],
        ["CharacterConfig"] = [("id", true), ("identification", false), ("name", true), ("age", true), ("type", true), ("introduce", true), ("portrait", true), ("death", false), ("mark", false)],
        ["artResourceConfig"] = [("id", true), ("texture", false)],
        ["dialogueFaces"] = [("id", true), ("face", false)],
    };

    readonly Dictionary<string, Table> _tables = new();

    public Table this[string name] => _tables[name];
    public bool Has(string name) => _tables.ContainsKey(name);
    public IEnumerable<Table> All => _tables.Values;

    /// <summary>Reads and shape-checks the tables; every problem names its file, row and field.</summary>
    public static TableSet Read(string tablesDir, List<string> problems)
    {
        var set = new TableSet();
        foreach (var name in Names)
        {
            string file = Path.Combine(tablesDir, name + ".json");
            string shown = Path.Combine("content", "tables", name + ".json");
            if (!System.IO.File.Exists(file)) { problems.Add($"{shown}: missing"); continue; }
            JsonNode? root;
            try { root = JsonNode.Parse(System.IO.File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException ex) { problems.Add($"{shown}: line {(ex.LineNumber ?? 0) + 1}: not valid JSON: {ex.Message}"); continue; }
            if (root is not JsonArray array) { problems.Add($"{shown}: the file must be a JSON array of rows"); continue; }
            var rows = new List<JsonObject>();
            var table = new Table(name, shown, rows);
            for (int i = 0; i < array.Count; i++)
            {
                if (array[i] is not JsonObject row) { problems.Add($"{shown}: row {i + 1} is not an object"); continue; }
                rows.Add(row);
            }
            for (int i = 0; i < rows.Count; i++)
            {
                foreach (var (field, integer) in Fields[name])
                {
                    var v = rows[i][field];
                    if (v is null) { problems.Add($"{table.Where(i, field)}: missing"); continue; }
                    if (v is not JsonValue jv) { problems.Add($"{table.Where(i, field)}: must be {(integer ? "an integer" : "a text")}"); continue; }
                    bool ok = integer ? jv.TryGetValue<int>(out _) : jv.TryGetValue<string>(out _);
                    if (!ok) problems.Add($"{table.Where(i, field)}: must be {(integer ? "an integer" : "a text")}, got {v.ToJsonString()}");
                }
                foreach (var (key, _) in rows[i])
                    if (!Fields[name].Any(f => f.Field == key)) problems.Add($"{table.Where(i, key)}: no such field in {name}");
            }
            set._tables[name] = table;
        }
        return set;
    }

    /// <summary>The asset the game loads: {"DataList": [rows in their order]} with the fields in declaration order.</summary>
    public static string ToAsset(Table table)
    {
        var list = new JsonArray();
        foreach (var row in table.Rows)
        {
            var ordered = new JsonObject();
            foreach (var (field, _) in Fields[table.Name]) ordered[field] = row[field]?.DeepClone();
            list.Add(ordered);
        }
        var root = new JsonObject { ["DataList"] = list };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
