using System.Globalization;
using System.Text.RegularExpressions;

namespace SevenTails.ContentBuilder.Art;

/// <summary>
/// Pictures that must stay inside their frame. A card (the death and hint pictures) is framed by
/// its own rounded background: the first rounded <c>rect</c> of the file, with the border stroked
/// over it; nothing may be drawn outside that shape, its corners included. A dialogue portrait
/// stands on the dialogue box: only its bottom edge may cut the drawing, never its left, top or
/// right edge (a tail cut off at the side).
/// </summary>
public static partial class FrameCheck
{
    /// <summary>Alpha from which a pixel counts as drawn (anti-aliasing fades below it).</summary>
    const byte Drawn = 24;

    /// <summary>Design units of anti-aliasing allowed beyond the frame's outer edge.</summary>
    const float Softness = 0.75f;

    public static bool IsCard(string name) => name.StartsWith("death_", StringComparison.Ordinal) || name.StartsWith("tip_", StringComparison.Ordinal);
    public static bool IsDialoguePortrait(string name) => name.StartsWith("talk_", StringComparison.Ordinal);

    /// <summary>Checks one rendered picture against its frame; <paramref name="where"/> names its source file.</summary>
    public static void Check(Raster raster, string svgText, string where, List<string> problems)
    {
        if (IsCard(raster.Name)) CheckCard(raster, svgText, where, problems);
        else if (IsDialoguePortrait(raster.Name)) CheckPortrait(raster, where, problems);
    }

    static void CheckCard(Raster raster, string svgText, string where, List<string> problems)
    {
        var rects = RoundedRects(svgText);
        if (rects.Count == 0) { problems.Add($"{where}: a card needs its rounded background (a rect with rx) as its frame"); return; }
        var frame = rects[0];
        // The border is stroked on the same rectangle; half of its width lies outside.
        float half = rects.Where(r => r.Same(frame)).Max(r => r.Stroke) / 2;
        float s = raster.Width / raster.DesignWidth;
        var corners = new Dictionary<string, int>();
        for (int y = 0; y < raster.Height; y++)
            for (int x = 0; x < raster.Width; x++)
            {
                if (raster.Rgba[(y * raster.Width + x) * 4 + 3] < Drawn) continue;
                float dx = (x + 0.5f) / s, dy = (y + 0.5f) / s;
                if (frame.Distance(dx, dy) <= half + Softness) continue;
                string part = Part(frame, dx, dy);
                corners[part] = corners.GetValueOrDefault(part) + 1;
            }
        foreach (var (part, count) in corners)
            problems.Add($"{where}: drawn outside its rounded frame at the {part} ({count} pixels at {s:0}x); keep shapes inside the card or follow its corner curve");
    }

    static void CheckPortrait(Raster raster, string where, List<string> problems)
    {
        int w = raster.Width, h = raster.Height;
        bool At(int x, int y) => raster.Rgba[(y * w + x) * 4 + 3] >= Drawn;
        var cut = new List<string>();
        if (Enumerable.Range(0, h).Any(y => At(0, y))) cut.Add("left");
        if (Enumerable.Range(0, w).Any(x => At(x, 0))) cut.Add("top");
        if (Enumerable.Range(0, h).Any(y => At(w - 1, y))) cut.Add("right");
        if (cut.Count > 0)
            problems.Add($"{where}: the drawing is cut at the {string.Join(" and ", cut)} edge of the picture; only the bottom edge may cut it (it stands on the dialogue box)");
    }

    static string Part(RoundRect f, float x, float y)
    {
        string v = y < f.Y + f.R ? "top" : y > f.Y + f.H - f.R ? "bottom" : "";
        string h = x < f.X + f.R ? "left" : x > f.X + f.W - f.R ? "right" : "";
        return v.Length > 0 && h.Length > 0 ? $"{v}-{h} corner" : v.Length > 0 ? $"{v} edge" : h.Length > 0 ? $"{h} edge" : "middle";
    }

    sealed record RoundRect(float X, float Y, float W, float H, float R, float Stroke)
    {
        public bool Same(RoundRect o) => X == o.X && Y == o.Y && W == o.W && H == o.H && R == o.R;

        /// <summary>How far a point lies outside the rounded rectangle (0 or less: inside).</summary>
        public float Distance(float px, float py)
        {
            float qx = Math.Abs(px - (X + W / 2)) - (W / 2 - R), qy = Math.Abs(py - (Y + H / 2)) - (H / 2 - R);
            float ox = Math.Max(qx, 0), oy = Math.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + Math.Min(Math.Max(qx, qy), 0) - R;
        }
    }

    /// <summary>The rects with a corner radius, in file order (only top-level coordinates: cards draw their frame untransformed).</summary>
    static List<RoundRect> RoundedRects(string svg)
    {
        var list = new List<RoundRect>();
        foreach (Match m in RectTag().Matches(svg))
        {
            string tag = m.Value;
            float? x = Num(tag, "x"), y = Num(tag, "y"), w = Num(tag, "width"), h = Num(tag, "height"), r = Num(tag, "rx");
            if (w is null || h is null || r is null || r <= 0) continue;
            list.Add(new RoundRect(x ?? 0, y ?? 0, w.Value, h.Value, r.Value, Num(tag, "stroke-width") is float sw && !tag.Contains("stroke=\"none\"") && tag.Contains("stroke=") ? sw : 0));
        }
        return list;
    }

    static float? Num(string tag, string attribute)
    {
        var m = Regex.Match(tag, $@"\s{attribute}=""([-0-9.]+)""");
        return m.Success ? float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    [GeneratedRegex(@"<rect\b[^>]*>")]
    private static partial Regex RectTag();
}
