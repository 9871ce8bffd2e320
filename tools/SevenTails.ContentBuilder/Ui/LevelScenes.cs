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
    public bool IsEmpty => Width <= 0 || Height <= 0;
    public Box Union(Box o)
    {
        if (IsEmpty) return o;
        if (o.IsEmpty) return this;
        float x = MathF.Min(X, o.X), y = MathF.Min(Y, o.Y);
        return new Box(x, y, MathF.Max(Right, o.Right) - x, MathF.Max(Bottom, o.Bottom) - y);
    }
    public Box Clip(Box o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        return new Box(x, y, MathF.Max(0, MathF.Min(Right, o.Right) - x), MathF.Max(0, MathF.Min(Bottom, o.Bottom) - y));
    }
    public float Bottom => Y + Height;
    public bool Overlaps(Box o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"x {X:0}-{Right:0}, y {Y:0}-{Bottom:0}");
}

/// <summary>One step's button: the part of the picture it belongs to, where that part is drawn, and the area that takes the click.</summary>
public sealed record SceneButton(string Name, int Step, Box Drawn, Box Area);

/// <summary>
/// A level's scene as the builder made it: its layers in paint order (the first is the background),
/// the step buttons in step order, the layout text, and for each step the share of the play area its
/// reaction changes and the box it plays in.
/// </summary>
public sealed record LevelScene(string Name, IReadOnlyList<SceneLayer> Layers, IReadOnlyList<SceneButton> Buttons, string Layout,
    IReadOnlyList<float> StepShares, IReadOnlyList<Box> StepBoxes)
{
    public Raster Picture => Layers[0].Raster;
}

/// <summary>
/// The level scenes of "01_Public". Each is drawn as one picture, content/art/01_Public/level&lt;n&gt;.svg,
/// in which the object of every step is a group (or shape) with id="Btn_&lt;trigger&gt;" and
/// data-step="&lt;step number&gt;". The builder makes the scene's layout from the picture: the picture
/// itself, then "failArea" over the whole scene, then one invisible button per step in step order,
/// each covering where its object is drawn (found by rendering the object alone) plus a small margin.
/// So a button can never drift away from its drawing. Groups with data-until, data-from or
/// data-loop live (see <see cref="SceneGroups"/>): the picture is cut into layers around them and
/// each solved step plays its own reaction (see <see cref="SceneLayout"/>). The checks say what a
/// fair scene needs, and that every solved step visibly changes the scene.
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
    /// <summary>
    /// The least share of the play area a solved step must visibly change. The smallest real reaction
    /// of the twelve levels (level 7's first step, the wedge under the cart) changes 1.1%, nearly
    /// three times this; a step that changes nothing changes 0, a speck of a few pixels 0.01%.
    /// </summary>
    public const float LeastReaction = 0.004f;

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
    /// the object; with problems the result is null. <paramref name="reactions"/> false leaves out
    /// the check that every solved step changes the scene (for looking at a picture's buttons alone).
    /// </summary>
    public static LevelScene? Make(string svgFile, string shown, int level, IReadOnlyList<string> triggers, List<string> problems, bool reactions = true)
    {
        int before = problems.Count;
        string scene = "level" + level.ToString(CultureInfo.InvariantCulture);
        void Fail(string what) => problems.Add($"{shown} (level {level}): {what}");

        XDocument doc;
        string text;
        try
        {
            text = File.ReadAllText(svgFile);
            doc = XDocument.Parse(text, LoadOptions.SetLineInfo);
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

        var groups = SceneGroups.Read(root, triggers.Count, Fail);
        List<SceneLayer> layers;
        try { layers = SceneLayers.Cut(doc, scene, groups, Fail); }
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

        // Every solved step must change the scene visibly: the player is told something happened.
        var shares = new List<float>();
        var boxes = new List<Box>();
        var play = new Box(0, PlayTop, SceneWidth, PlayBottom - PlayTop);
        for (int k = 1; k <= triggers.Count; k++)
        {
            var drawn = default(Box);
            var path = default(Box);
            foreach (var layer in layers)
            {
                if (layer.Group is not { } g || !g.ChangesAt(k)) continue;
                drawn = drawn.Union(layer.Box);
                var (ox, oy) = SceneLayout.OutOffset(g, arriving: g.From == k);
                path = path.Union(layer.Box).Union(layer.Box with { X = layer.Box.X + ox, Y = layer.Box.Y + oy });
            }
            float share = drawn.IsEmpty ? 0 : SceneLayers.ChangedShare(layers, k - 1, drawn);
            shares.Add(share);
            boxes.Add(path.Clip(play));
            if (reactions && share < LeastReaction)
                Fail($"step {k} (trigger '{triggers[k - 1]}') changes {share * 100:0.##}% of the play area when solved, less than {LeastReaction * 100:0.##}%: draw what happens (a group with {SceneGroups.UntilAttribute}=\"{k}\" or {SceneGroups.FromAttribute}=\"{k}\")");
        }
        if (problems.Count > before) return null;
        return new LevelScene(scene, layers, buttons, SceneLayout.Write(scene, shown, triggers.Count, layers, buttons), shares, boxes);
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
