/*
 * Builds the whole insights page in one StringBuilder, from figures already worked out by
 * InsightsFigures. Render writes the head and styles, one table row per step, then one SVG per
 * level in WrongTaps, handing its taps to Dots or Cells depending on how many there are. Numbers
 * are formatted with the invariant culture, since a decimal comma would break the SVG attributes.
 * Nothing is HTML-encoded on the way in, so any free text added to the page must be escaped first.
 */
using System.Globalization;
using System.Text;
using SevenTails.Backend.Events;

namespace SevenTails.Backend.Insights;

/// <summary>
/// The insights page as plain HTML: a table of the step figures (scrolling sideways on a phone) and a
/// heat map of each level's wrong taps, drawn as dots over the scene's picture in its 640 x 1136 design space.
/// </summary>
public static class InsightsPage
{
    /// <summary>Up to this many wrong taps a level are drawn as dots; more are counted in cells, shaded by how many fell in each.</summary>
    public const int MaxDots = 300;
    /// <summary>The side of a heat map's cell, in design units.</summary>
    public const int Cell = 20;

    /// <summary>
    /// The caller passes the levels whose picture file exists, so the page links no picture known
    /// to be absent.
    /// </summary>
    public static string Render(InsightsFigures figures, IReadOnlySet<int> levelsWithPicture)
    {
        var c = CultureInfo.InvariantCulture;
        var html = new StringBuilder();
        // A raw string without interpolation, so the braces of the CSS stand as they are.
        html.Append("""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>SevenTails insights</title>
            <style>
            body{font-family:system-ui,sans-serif;margin:0 auto;padding:12px;max-width:1400px;color:#222;background:#faf7f2}
            h1{font-size:1.4em;margin:.2em 0}h2{font-size:1.15em;margin:1.2em 0 .4em}
            .scroll{overflow-x:auto;-webkit-overflow-scrolling:touch}
            table{border-collapse:collapse;font-size:.9em;white-space:nowrap}
            th,td{padding:4px 8px;border-bottom:1px solid #ddd;text-align:right}
            th{background:#efe8dc;position:sticky;top:0}td:first-child,th:first-child{text-align:left}
            tr.first td{border-top:2px solid #bbb}
            .maps{display:grid;grid-template-columns:repeat(auto-fill,minmax(160px,1fr));gap:12px}
            figure{margin:0;background:#fff;border:1px solid #ddd;border-radius:6px;padding:6px}
            figure svg{width:100%;height:auto;display:block;background:#ccc}
            figcaption{font-size:.9em;margin-top:4px}
            .note{color:#666;font-size:.85em}
            @media (max-width:600px){table{font-size:.78em}th,td{padding:3px 4px}.maps{grid-template-columns:repeat(2,1fr)}}
            @media (min-width:1100px){main{display:grid;grid-template-columns:auto 1fr;gap:24px;align-items:start}h2{margin-top:0}}
            </style></head><body>
            <h1>Where players get stuck</h1>
            """);
        html.Append(c, $"<p class=\"note\">{figures.Events:N0} events stored. Rates are shares of the players who reached the step.</p>\n");
        html.Append("""
            <main><section><div class="scroll"><table>
            <tr><th>Level · step</th><th>Reached</th><th>Solved</th><th>First tap</th><th>Wrong taps (mean)</th><th>Hint</th><th>Video</th><th>Quit</th><th>Median s</th></tr>

            """);
        // Levels start at 1, so 0 differs from the first row's level and that row gets the "first"
        // class too.
        int lastLevel = 0;
        foreach (var s in figures.Steps())
        {
            // The heavier border marks a change of level, which reads well only if Steps() yields
            // a level's steps together.
            html.Append(s.Level != lastLevel ? "<tr class=\"first\">" : "<tr>");
            lastLevel = s.Level;
            // The cells here and in the next append must keep the order and number of the nine
            // headers above.
            html.Append(c, $"<td>{s.Level} · {s.Step}</td><td>{s.Reached}</td><td>{s.Solved}</td><td>{Percent(s.FirstTapShare)}</td><td>{s.MeanWrongTaps:0.0}</td>");
            html.Append(c, $"<td>{Percent(s.HintRate)}</td><td>{Percent(s.VideoRate)}</td><td>{Percent(s.QuitRate)}</td><td>{(s.MedianSeconds is double m ? m.ToString("0.0", c) : "–")}</td></tr>\n");
        }
        html.Append("</table></div></section>\n<section><h2>Wrong taps</h2>\n<div class=\"maps\">\n");
        foreach (var (level, taps) in figures.WrongTaps)
        {
            // The viewBox is the design space itself, so tap positions are written unscaled and
            // the browser fits the drawing to its column.
            html.Append(c, $"<figure id=\"level{level}\"><svg viewBox=\"0 0 {EventKinds.DesignWidth} {EventKinds.DesignHeight}\" role=\"img\" aria-label=\"wrong taps of level {level}\">");
            // Comes before the taps because SVG paints in document order. Without a picture, the
            // grey background from the styles shows.
            if (levelsWithPicture.Contains(level))
                html.Append(c, $"<image href=\"{InsightsEndpoints.Route}/scene/{level}.png\" x=\"0\" y=\"0\" width=\"{EventKinds.DesignWidth}\" height=\"{EventKinds.DesignHeight}\"/>");
            // 300 taps are still dots; 301 become cells. Cells therefore gets a non-empty list.
            if (taps.Count <= MaxDots) Dots(html, taps);
            else Cells(html, taps);
            html.Append("</svg>");
            html.Append(c, $"<figcaption>Level {level}: {taps.Count:N0} wrong taps</figcaption></figure>\n");
        }
        html.Append("</div></section></main>\n</body></html>\n");
        return html.ToString();
    }

    static void Dots(StringBuilder html, List<TapPoint> taps)
    {
        var c = CultureInfo.InvariantCulture;
        // The fill is see-through, so overlapping dots build up to a stronger red.
        html.Append("<g fill=\"#e0002a\" fill-opacity=\"0.45\" stroke=\"#fff\" stroke-opacity=\"0.7\" stroke-width=\"2\">");
        foreach (var t in taps) html.Append(c, $"<circle class=\"tap\" cx=\"{t.X:0.#}\" cy=\"{t.Y:0.#}\" r=\"14\"/>");
        html.Append("</g>");
    }

    /// <summary>Many taps: the count in each cell, the busiest cell darkest, so the places that mislead stand out.</summary>
    static void Cells(StringBuilder html, List<TapPoint> taps)
    {
        var c = CultureInfo.InvariantCulture;
        // The extra column takes a tap on the right edge: 640 / 20 + 1 gives 33 columns, and x =
        // 640 falls in column 32. Rows are 1136 / 20 + 1 = 57, the last one holding the remainder.
        int columns = (int)EventKinds.DesignWidth / Cell + 1, rows = (int)EventKinds.DesignHeight / Cell + 1;
        var counts = new int[columns * rows];
        // Cells are stored row by row: a tap at (130, 250) is row 12, column 6, so index 12 * 33 +
        // 6 = 402. This relies on positions lying inside the design size, as BatchReader requires.
        foreach (var t in taps) counts[(int)(t.Y / Cell) * columns + (int)(t.X / Cell)]++;
        // A double, so that the share below is a fraction and not an integer division.
        double most = counts.Max();
        html.Append("<g fill=\"#e0002a\">");
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] == 0) continue;
            double share = counts[i] / most;
            // Undoes the index: 402 % 33 = 6 gives x = 120, and 402 / 33 = 12 gives y = 240.
            // Opacity runs from just above 0.08, so a lone tap stays visible, to 0.88 for the
            // busiest cell.
            html.Append(c, $"<rect class=\"cell\" x=\"{i % columns * Cell}\" y=\"{i / columns * Cell}\" width=\"{Cell}\" height=\"{Cell}\" fill-opacity=\"{0.08 + 0.8 * share:0.00}\"><title>{counts[i]}</title></rect>");
        }
        html.Append("</g>");
    }

    /// <summary>
    /// Takes a share from 0 to 1 and rounds to whole percents: 0.256 gives 26%, 0.004 gives 0%.
    /// </summary>
    static string Percent(double share) => (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

}
