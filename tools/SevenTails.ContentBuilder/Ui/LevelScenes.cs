using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SevenTails.ContentBuilder.Art;

namespace SevenTails.ContentBuilder.Ui;

/// <summary>A rectangle in design units.</summary>
public readonly record struct Box(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"x {X:0}-{Right:0}, y {Y:0}-{Bottom:0}");
}

/// <summary>One step's button: the part of the picture it belongs to, where that part is drawn, and the area that takes the click.</summary>
public sealed record SceneButton(string Name, int Step, Box Drawn, Box Area);

/// <summary>A level's scene as the builder made it: the picture, the step buttons in step order and the layout text.</summary>
public sealed record LevelScene(string Name, Raster Picture, IReadOnlyList<SceneButton> Buttons, string Layout);

/// <summary>
/// The level scenes of "01_Public". Each is drawn as one picture, content/art/01_Public/level&lt;n&gt;.svg,
/// in which the object of every step is a group (or shape) with id="Btn_&lt;trigger&gt;" and
/// data-step="&lt;step number&gt;". The builder makes the scene's layout from the picture: the picture
/// itself, then "failArea" over the whole scene, then one invisible button per step in step order,
/// each covering where its object is drawn (found by rendering the object alone) plus a small margin.
/// So a button can never drift away from its drawing. The checks say what a fair scene needs.
/// </summary>
public static class LevelScenes
{
    public const string Package = "01_Public";
    public const float SceneWidth = 640, SceneHeight = 1136;
    /// <summary>The level window's own controls cover the rest; everything that matters lies between these.</summary>
    public const float PlayTop = 200, PlayBottom = 886;
    /// <summary>How far a button reaches beyond its object's drawn edge.</summary>
    public const float Margin = 4;
    /// <summary>
    /// The smallest button side: at the smallest window the game opens (480 px tall, 0.42 of the
    /// design) this is about 30 screen pixels, a comfortable mouse target.
    /// </summary>
    public const float MinTarget = 72;
    public const string PartPrefix = "Btn_";
    public const string StepAttribute = "data-step";

    static readonly Regex SceneFile = new(@"^level([1-9][0-9]*)\.svg$", RegexOptions.CultureInvariant);

    /// <summary>The level number of a scene's picture file, or null for any other picture.</summary>
    public static int? LevelOf(string svgFile)
    {
        var m = SceneFile.Match(Path.GetFileName(svgFile));
        return m.Success ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>The image item of a scene's picture (the scene's own name is its component).</summary>
    public static string PictureItem(string scene) => scene + "_picture";

    /// <summary>Each level's step triggers from content/tables/levelConfig.json, by level number (id 1001 is level 1).</summary>
    public static Dictionary<int, string[]> ReadTriggers(string contentDir, List<string> problems)
    {
        var levels = new Dictionary<int, string[]>();
        string file = Path.Combine(contentDir, "tables", "levelConfig.json");
        JsonArray? rows = null;
        try { rows = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonArray; }
        catch (Exception ex) when (ex is IOException or System.Text.Json.JsonException) { }
        if (rows is null) { problems.Add("content/tables/levelConfig.json: cannot be read, so the level scenes cannot be made"); return levels; }
        foreach (var row in rows.OfType<JsonObject>())
        {
            if (row["id"] is not JsonValue idv || !idv.TryGetValue<int>(out int id)) continue;
            string triggers = row["trigger"] is JsonValue tv && tv.TryGetValue<string>(out var s) ? s : "";
            levels[id - 1000] = triggers.Split(';', StringSplitOptions.TrimEntries);
        }
        return levels;
    }

    /// <summary>
    /// Makes the scene of one level from its picture. Every problem names the file, the level and
    /// the object; with problems the result is null.
    /// </summary>
    public static LevelScene? Make(string svgFile, string shown, int level, IReadOnlyList<string> triggers, List<string> problems)
    {
        int before = problems.Count;
        string scene = "level" + level.ToString(CultureInfo.InvariantCulture);
        void Fail(string what) => problems.Add($"{shown} (level {level}): {what}");

        XDocument doc;
        string text;
        try
        {
            text = File.ReadAllText(svgFile);
            doc = XDocument.Parse(text);
        }
        catch (Exception ex) when (ex is IOException or System.Xml.XmlException) { Fail($"not a readable SVG: {ex.Message}"); return null; }
        var root = doc.Root!;
        if (Num(root, "width") != SceneWidth || Num(root, "height") != SceneHeight)
            Fail($"a scene is drawn at {SceneWidth} x {SceneHeight} (width and height of the svg element)");

        // The named parts, by id.
        var parts = new Dictionary<string, XElement>(StringComparer.Ordinal);
        foreach (var e in root.Descendants())
        {
            string? id = (string?)e.Attribute("id");
            if (id is null || !id.StartsWith(PartPrefix, StringComparison.Ordinal)) continue;
            if (!parts.TryAdd(id, e)) Fail($"two parts are named '{id}'");
        }
        var wanted = triggers.Select(t => PartPrefix + t).ToList();
        foreach (var id in parts.Keys.Where(k => !wanted.Contains(k)))
            Fail($"the part '{id}' is no step of this level (its triggers in levelConfig are {string.Join(", ", triggers)})");

        Raster picture;
        try { picture = SvgRasterizer.RenderText(PictureItem(scene), text); }
        catch (InvalidDataException ex) { Fail(ex.Message); return null; }

        var buttons = new List<SceneButton>();
        for (int i = 0; i < triggers.Count; i++)
        {
            string name = wanted[i];
            int step = i + 1;
            if (!parts.TryGetValue(name, out var part))
            {
                Fail($"step {step} (trigger '{triggers[i]}') has no object: give the object's group id=\"{name}\" {StepAttribute}=\"{step}\"");
                continue;
            }
            string? marked = (string?)part.Attribute(StepAttribute);
            if (!int.TryParse(marked, NumberStyles.None, CultureInfo.InvariantCulture, out int markedStep))
                Fail($"the part '{name}' has no {StepAttribute}=\"{step}\" (levelConfig makes it step {step})");
            else if (markedStep != step)
                Fail($"the part '{name}' is drawn as step {markedStep}, but levelConfig makes it step {step}: the steps are in the wrong order");

            var drawn = DrawnBounds(doc, part, $"{shown}#{name}");
            if (drawn is null) { Fail($"the part '{name}' draws nothing"); continue; }
            var d = drawn.Value;
            // The margin stops at the scene's edges and at the play area.
            float left = MathF.Max(0, MathF.Floor(d.X - Margin)), top = MathF.Max(PlayTop, MathF.Floor(d.Y - Margin));
            float right = MathF.Min(SceneWidth, MathF.Ceiling(d.Right + Margin)), bottom = MathF.Min(PlayBottom, MathF.Ceiling(d.Bottom + Margin));
            var area = new Box(left, top, MathF.Max(0, right - left), MathF.Max(0, bottom - top));
            if (d.X < 0 || d.Right > SceneWidth || d.Y < PlayTop || d.Bottom > PlayBottom)
                Fail($"the part '{name}' ({d}) reaches outside the play area (x 0-{SceneWidth}, y {PlayTop}-{PlayBottom}); the window's controls cover it there");
            if (area.Width < MinTarget || area.Height < MinTarget)
                Fail($"the button '{name}' is {area.Width:0} x {area.Height:0}, smaller than a fair click target ({MinTarget} x {MinTarget}); draw the object larger");
            buttons.Add(new SceneButton(name, step, d, area));
        }
        for (int a = 0; a < buttons.Count; a++)
            for (int b = a + 1; b < buttons.Count; b++)
                if (buttons[a].Area.Overlaps(buttons[b].Area))
                    Fail($"the objects of step {buttons[a].Step} '{buttons[a].Name}' ({buttons[a].Area}) and step {buttons[b].Step} '{buttons[b].Name}' ({buttons[b].Area}) overlap; keep them apart so a click means one of them");

        if (problems.Count > before) return null;
        return new LevelScene(scene, picture, buttons, Layout(scene, shown, buttons));
    }

    static string Layout(string scene, string shown, IReadOnlyList<SceneButton> buttons)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"# The scene of {scene}, made by the content builder from {shown}: each button covers its drawn part.\n");
        sb.Append(inv, $"component {scene} size={SceneWidth},{SceneHeight}\n");
        sb.Append(inv, $"  image picture src={PictureItem(scene)} size={SceneWidth},{SceneHeight}\n");
        sb.Append(inv, $"  graph failArea size={SceneWidth},{SceneHeight}\n");
        foreach (var b in buttons)
            sb.Append(inv, $"  button {b.Name} xy={b.Area.X},{b.Area.Y} size={b.Area.Width},{b.Area.Height} opaque sound=none\n");
        return sb.ToString();
    }

    static float Num(XElement e, string attribute) =>
        float.TryParse((string?)e.Attribute(attribute), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : float.NaN;

    /// <summary>Where one part is drawn: the picture cut down to that part (its groups' transforms and the gradients kept) and rendered.</summary>
    static Box? DrawnBounds(XDocument doc, XElement part, string name)
    {
        var copy = new XDocument(doc);
        var path = new List<int>();
        for (var e = part; e.Parent is not null; e = e.Parent) path.Insert(0, e.ElementsBeforeSelf().Count());
        XElement node = copy.Root!;
        foreach (int index in path)
        {
            var keep = node.Elements().ElementAt(index);
            foreach (var other in node.Elements().Where(x => x != keep && !IsDefinition(x)).ToList()) other.Remove();
            node = keep;
        }
        var raster = SvgRasterizer.RenderText(name, copy.ToString(SaveOptions.DisableFormatting), 1f);
        return SvgRasterizer.DrawnBounds(raster) is { } b ? new Box(b.X, b.Y, b.Width, b.Height) : null;
    }

    static bool IsDefinition(XElement e) => e.Name.LocalName is "defs" or "linearGradient" or "radialGradient";
}
