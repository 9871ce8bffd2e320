using SevenTails.ContentBuilder.Art;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>Pictures drawn past their frame: a card's rounded corners, a dialogue portrait's sides.</summary>
public class FrameCheckTests
{
    const string Card = """<rect x="4" y="4" width="232" height="232" rx="30" fill="#A9DDF2"/>""";
    const string Border = """<rect x="4" y="4" width="232" height="232" rx="30" fill="none" stroke="#4A2E2A" stroke-width="5"/>""";

    static string Svg(int w, int h, string body) =>
        $"""<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">{body}</svg>""";

    static List<string> Check(string name, string svg)
    {
        var problems = new List<string>();
        FrameCheck.Check(SvgRasterizer.RenderText(name, svg), svg, $"content/art/01_Public/{name}.svg", problems);
        return problems;
    }

    public static TheoryData<string, string, string[]> Pictures => new()
    {
        // Ground with square bottom corners, under the card's rounded border: it shows past both corners.
        { "death_test", Svg(240, 240, Card + """<path d="M 4 150 L 236 150 L 236 236 L 4 236 Z" fill="#8CCB6E"/>""" + Border),
          ["death_test.svg: drawn outside its rounded frame at the bottom-left corner", "death_test.svg: drawn outside its rounded frame at the bottom-right corner"] },
        // The same ground following the corner curve.
        { "death_test", Svg(240, 240, Card + """<path d="M 4 150 L 236 150 L 236 206 C 236 222 222 236 206 236 L 34 236 C 18 236 4 222 4 206 Z" fill="#8CCB6E"/>""" + Border), [] },
        // An ear poking over the top edge of a hint card.
        { "tip_9_9", Svg(360, 360, """<rect x="6" y="6" width="348" height="348" rx="44" fill="#A9DDF2"/><circle cx="180" cy="8" r="10" fill="#FFFFFF"/><rect x="6" y="6" width="348" height="348" rx="44" fill="none" stroke="#4A2E2A" stroke-width="7"/>"""),
          ["tip_9_9.svg: drawn outside its rounded frame at the top edge"] },
        { "death_test", Svg(240, 240, """<circle cx="120" cy="120" r="100" fill="#FFFFFF"/>"""), ["a card needs its rounded background"] },
        // A tail cut by the right edge of a dialogue portrait; standing on the bottom edge is fine.
        { "talk_test", Svg(300, 360, """<rect x="60" y="100" width="180" height="260" fill="#745036"/><path d="M 230 300 L 300 250 L 300 280 Z" fill="#745036"/>"""),
          ["talk_test.svg: the drawing is cut at the right edge of the picture"] },
        { "talk_test", Svg(300, 360, """<rect x="60" y="100" width="180" height="260" fill="#745036"/>"""), [] },
        // Other pictures have no frame to keep to.
        { "cover_test", Svg(64, 64, """<rect x="0" y="0" width="64" height="64" fill="#FFFFFF"/>"""), [] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_drawn_past_its_frame_is_named_with_the_place(string name, string svg, string[] expected)
    {
        var problems = Check(name, svg);
        Assert.Equal(expected.Length, problems.Count);
        foreach (var e in expected) Assert.Contains(problems, p => p.Contains(e));
    }
}
