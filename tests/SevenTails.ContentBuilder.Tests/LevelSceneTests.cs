/*
 * Writes a small SVG as level3.svg, has LevelScenes.Make turn it into a scene, and checks either
 * the scene or the problems reported. Picture and Part compose the SVG and Make runs the
 * conversion. The good scene goes further: it is packed, loaded into a Stage and hit-tested, which
 * shows that the computed button areas work in the toolkit. Broken scenes must give a null scene
 * and a problem naming level and object.
 */
using SevenTails.ContentBuilder.Art;
using SevenTails.ContentBuilder.Ui;
using SevenTails.Engine;
using SevenTails.Toolkit;
using SevenTails.Toolkit.Authoring;
using Xunit;

namespace SevenTails.ContentBuilder.Tests;

/// <summary>A level's scene made from a tiny picture: where its buttons come out, and the checks that fail a scene by level and object.</summary>
public sealed class LevelSceneTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "seventails-scene-" + Guid.NewGuid().ToString("N"));

    public LevelSceneTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The background defines the "sky" gradient that Part also fills with, so a part must be
    /// placed inside this picture. Its circle has no Btn_ id and so stands for scenery that is no
    /// step.
    /// </summary>
    static string Picture(params string[] parts) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"640\" height=\"1136\" viewBox=\"0 0 640 1136\">" +
        "<defs><linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#86CDEB\"/><stop offset=\"1\" stop-color=\"#F1FAF6\"/></linearGradient></defs>" +
        "<rect width=\"640\" height=\"1136\" fill=\"url(#sky)\"/><circle cx=\"320\" cy=\"600\" r=\"40\" fill=\"#7CC46A\"/>" + string.Concat(parts) + "</svg>";

    /// <summary>A step's object: a square of the given side with a 4 px outline, so it is drawn 2 px beyond its geometry.</summary>
    static string Part(string trigger, string step, float x, float y, float side = 100) =>
        $"<g id=\"Btn_{trigger}\" data-step=\"{step}\"><rect x=\"{x}\" y=\"{y}\" width=\"{side}\" height=\"{side}\" fill=\"url(#sky)\" stroke=\"#4A2E2A\" stroke-width=\"4\"/></g>";

    (LevelScene? Scene, List<string> Problems) Make(string svg, params string[] triggers)
    {
        // The name, the content path and the level number passed below must agree on level 3, as
        // the expected problems quote them.
        string file = Path.Combine(_dir, "level3.svg");
        File.WriteAllText(file, svg);
        var problems = new List<string>();
        return (LevelScenes.Make(file, "content/art/01_Public/level3.svg", 3, triggers, problems), problems);
    }

    [Fact]
    public void The_buttons_cover_each_drawn_part_in_step_order_and_the_toolkit_hits_them()
    {
        // The second step's part sits in a moved group: its button follows the drawing, not the numbers in the rect.
        var (scene, problems) = Make(Picture(
            $"<g transform=\"translate(300 0)\">{Part("Bell", "2", 100, 300)}</g>",
            Part("Key", "1", 60, 700)), "Key", "Bell");
        Assert.Empty(problems);
        // The order comes from the steps, not the file: Bell is drawn first but is step 2.
        Assert.Equal(["Btn_Key", "Btn_Bell"], scene!.Buttons.Select(b => b.Name));
        // The rect starts at 60 and its outline reaches 58 to 162; the button adds 4 px on each
        // side, giving 54 to 166, a width of 112.
        Assert.Equal(new Box(54, 694, 112, 112), scene.Buttons[0].Area);
        // The group moves x from 100 to 400, and 400 - 2 - 4 = 394.
        Assert.Equal(new Box(394, 294, 112, 112), scene.Buttons[1].Area);

        var pic = scene.Picture;
        // The atlas page has the picture's rendered size, while the image is declared as 640 x
        // 1136, the units the button areas use.
        var (desc, res) = new PackageBuilder(LevelScenes.Package)
            .AtlasPage("atlas0", SvgRasterizer.EncodePng(pic.Width, pic.Height, pic.Rgba))
            .Image(pic.Name, "atlas0", 0, 0, pic.Width, pic.Height, 640, 1136)
            .Component(scene.Name, scene.Layout)
            .Build();
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, ScreenWidth = 640, ScreenHeight = 1136 });
        using var stage = new Stage(runtime);
        Assert.NotNull(stage.AddPackage(desc, res));
        var level = (UIComponent)stage.CreateObject(LevelScenes.Package, "level3")!;
        stage.Root.AddChild(level);

        // Later children lie on top, so the buttons win over failArea, and failArea over the
        // picture.
        Assert.Equal(["picture", "failArea", "Btn_Key", "Btn_Bell"], Enumerable.Range(0, level.NumChildren).Select(i => level.GetChildAt(i).Name));
        Assert.IsType<UIImage>(level.GetChildAt(0));
        // The centre of the Key square: 60 + 50, 700 + 50. The Bell point below is its centre
        // after the move.
        Assert.Equal("Btn_Key", stage.HitTest(110, 750)?.Name);
        Assert.Equal("Btn_Bell", stage.HitTest(450, 350)?.Name);
        Assert.Equal("failArea", stage.HitTest(320, 600)?.Name); // drawn, but no step's object
        // Child 3 is Btn_Bell, as the order above shows.
        level.GetChildAt(3).Enabled = false;
        Assert.Equal("failArea", stage.HitTest(450, 350)?.Name); // a step that is not live is a wrong click
    }

    /// <summary>
    /// A row holds the SVG, the level's triggers in step order, and a fragment of the expected
    /// problem. Overlap is judged on the button areas with their margin: Key ends at x 166 and Bell
    /// starts at 144. The play area message quotes the drawn bounds without it, 818 to 922 for a
    /// square at y 820. A side of 50 gives a button of 50 + 4 + 8 = 62.
    /// </summary>
    public static TheoryData<string, string[], string> Broken => new()
    {
        { Picture(Part("Key", "1", 60, 700)), ["Key", "Bell"], "content/art/01_Public/level3.svg (level 3): step 2 (trigger 'Bell') has no object: give the object's group id=\"Btn_Bell\" data-step=\"2\"" },
        { Picture(Part("Key", "2", 60, 700), Part("Bell", "1", 400, 300)), ["Key", "Bell"], "the part 'Btn_Key' is drawn as step 2, but levelConfig makes it step 1: the steps are in the wrong order" },
        { Picture(Part("Key", "1", 60, 700), Part("Bell", "2", 150, 760)), ["Key", "Bell"], "the objects of step 1 'Btn_Key' (x 54-166, y 694-806) and step 2 'Btn_Bell' (x 144-256, y 754-866) overlap" },
        { Picture(Part("Key", "1", 60, 820)), ["Key"], "the part 'Btn_Key' (x 58-162, y 818-922) reaches outside the play area" },
        { Picture(Part("Key", "1", 60, 150)), ["Key"], "reaches outside the play area" },
        { Picture(Part("Key", "1", 60, 700, side: 50)), ["Key"], "the button 'Btn_Key' is 62 x 62, smaller than a fair click target (72 x 72)" },
        { Picture(Part("Key", "1", 60, 700), Part("Lamp", "2", 400, 300)), ["Key"], "the part 'Btn_Lamp' is no step of this level (its triggers in levelConfig are Key)" },
        { Picture("<g id=\"Btn_Key\"><rect x=\"60\" y=\"700\" width=\"100\" height=\"100\" fill=\"#D9534F\"/></g>"), ["Key"], "the part 'Btn_Key' has no data-step=\"1\"" },
        { Picture("<g id=\"Btn_Key\" data-step=\"1\"/>"), ["Key"], "the part 'Btn_Key' draws nothing" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_scene_is_refused_naming_the_level_and_the_object(string svg, string[] triggers, string expected)
    {
        var (scene, problems) = Make(svg, triggers);
        Assert.Null(scene);
        // Prefix and fragment must be in the same problem; further problems are allowed.
        Assert.Contains(problems, p => p.StartsWith("content/art/01_Public/level3.svg (level 3): ") && p.Contains(expected));
    }
}
