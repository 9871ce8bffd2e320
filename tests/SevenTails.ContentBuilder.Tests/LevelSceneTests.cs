/*
 * Writes small SVG scenes to a temporary folder, has LevelScenes.Make turn each into a LevelScene,
 * and checks either the scene or the problems that refused it. A refused scene comes back as null
 * with messages that name level 3. Good scenes go on through PackageBuilder into a Stage, where
 * child order, hit tests, controller pages and transitions are read back. Layers are checked by
 * putting them together for each number of solved steps and comparing the result with a picture
 * drawn without the groups hidden at that point. The SVG constants and helpers are shared, so
 * moving one shape changes the expected numbers in several tests.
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
    /// The sky gradient is defined here because Part fills its square with it, so a part must
    /// always be placed inside a Picture. The circle round (320, 600) belongs to no group and
    /// serves as something drawn that is not a step's object.
    /// </summary>
    static string Picture(params string[] parts) =>
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"640\" height=\"1136\" viewBox=\"0 0 640 1136\">" +
        "<defs><linearGradient id=\"sky\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#86CDEB\"/><stop offset=\"1\" stop-color=\"#F1FAF6\"/></linearGradient></defs>" +
        "<rect width=\"640\" height=\"1136\" fill=\"url(#sky)\"/><circle cx=\"320\" cy=\"600\" r=\"40\" fill=\"#7CC46A\"/>" + string.Concat(parts) + "</svg>";

    /// <summary>A step's object: a square of the given side with a 4 px outline, so it is drawn 2 px beyond its geometry.</summary>
    static string Part(string trigger, string step, float x, float y, float side = 100) =>
        $"<g id=\"Btn_{trigger}\" data-step=\"{step}\"><rect x=\"{x}\" y=\"{y}\" width=\"{side}\" height=\"{side}\" fill=\"url(#sky)\" stroke=\"#4A2E2A\" stroke-width=\"4\"/></g>";

    (LevelScene? Scene, List<string> Problems) Make(string svg, params string[] triggers) => Make(svg, true, triggers);

    /// <summary>Without <paramref name="reactions"/>, a picture's buttons alone (its steps need not change it).</summary>
    (LevelScene? Scene, List<string> Problems) Make(string svg, bool reactions, params string[] triggers)
    {
        // The file name, the path used in messages and the level number all say level 3, and the
        // expected messages rely on that.
        string file = Path.Combine(_dir, "level3.svg");
        File.WriteAllText(file, svg);
        var problems = new List<string>();
        return (LevelScenes.Make(file, "content/art/01_Public/level3.svg", 3, triggers, problems, reactions), problems);
    }

    [Fact]
    public void The_buttons_cover_each_drawn_part_in_step_order_and_the_toolkit_hits_them()
    {
        // The second step's part sits in a moved group: its button follows the drawing, not the numbers in the rect.
        var (scene, problems) = Make(Picture(
            $"<g transform=\"translate(300 0)\">{Part("Bell", "2", 100, 300)}</g>",
            Part("Key", "1", 60, 700)), false, "Key", "Bell");
        Assert.Empty(problems);
        // Bell comes first in the SVG but is step 2, so this order can only come from the steps.
        Assert.Equal(["Btn_Key", "Btn_Bell"], scene!.Buttons.Select(b => b.Name));
        // The square runs from 60 to 160, its outline widens that to 58 to 162, and the button
        // adds 4 on each side: 54 to 166, so 112 wide. Bell's x is 100 + 300 from the translate,
        // less the same 6: 394.
        Assert.Equal(new Box(54, 694, 112, 112), scene.Buttons[0].Area);
        Assert.Equal(new Box(394, 294, 112, 112), scene.Buttons[1].Area);

        var pic = scene.Picture;
        var (desc, res) = new PackageBuilder(LevelScenes.Package)
            .AtlasPage("atlas0", SvgRasterizer.EncodePng(pic.Width, pic.Height, pic.Rgba))
            .Image(pic.Name, "atlas0", 0, 0, pic.Width, pic.Height, 640, 1136)
            .Component(scene.Name, scene.Layout)
            .Build();
        // The screen has the scene's own size, so the points given to HitTest below can be read as
        // scene coordinates.
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, ScreenWidth = 640, ScreenHeight = 1136 });
        using var stage = new Stage(runtime);
        Assert.NotNull(stage.AddPackage(desc, res));
        var level = (UIComponent)stage.CreateObject(LevelScenes.Package, "level3")!;
        stage.Root.AddChild(level);

        // Later children lie on top, so failArea must come before the buttons; after them it would
        // take their clicks.
        Assert.Equal(["picture", "failArea", "Btn_Key", "Btn_Bell"], Enumerable.Range(0, level.NumChildren).Select(i => level.GetChildAt(i).Name));
        // A picture without living groups is one layer, the whole picture.
        Assert.IsType<UIImage>(Assert.Single(Children((UIComponent)level.GetChildAt(0)).OfType<UIImage>()));
        Assert.Equal("Btn_Key", stage.HitTest(110, 750)?.Name);
        Assert.Equal("Btn_Bell", stage.HitTest(450, 350)?.Name);
        Assert.Equal("failArea", stage.HitTest(320, 600)?.Name); // drawn, but no step's object
        // Child 3 is Btn_Bell. Once it is disabled, the same point falls through to failArea
        // beneath it.
        level.GetChildAt(3).Enabled = false;
        Assert.Equal("failArea", stage.HitTest(450, 350)?.Name); // a step that is not live is a wrong click
    }

    /// <summary>
    /// Overlap and size are measured on the button, the play area on the drawing. With side 50 the
    /// button is 50 + 4 of outline + 8 of margin = 62, under 72. Key at 60,700 reaches 166 across
    /// and 806 down, while Bell at 150,760 starts at 144 and 754, so they overlap. At y 820 the
    /// message gives 818 to 922, the drawn extent without the margin.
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
        // Contains lets a broken picture raise other problems as well; only the expected one has
        // to be among them.
        Assert.Contains(problems, p => p.StartsWith("content/art/01_Public/level3.svg (level 3): ") && p.Contains(expected));
    }

    static IEnumerable<UIObject> Children(UIComponent c) => Enumerable.Range(0, c.NumChildren).Select(c.GetChildAt);

    /// <summary>
    /// Covers x 100 to 300 and y 300 to 400, and is gone once step 1 is solved.
    /// </summary>
    const string Cloud = "<g id=\"cloud\" data-until=\"1\"><rect x=\"100\" y=\"300\" width=\"200\" height=\"100\" fill=\"#FFFFFF\"/></g>";
    /// <summary>
    /// Shares the corner x 250 to 300, y 350 to 400 with the cloud and is painted after it. Merged
    /// into the background it would end up behind the cloud, so it has to become a layer of its
    /// own.
    /// </summary>
    const string Post = "<rect x=\"250\" y=\"350\" width=\"100\" height=\"100\" fill=\"#223344\"/>";
    /// <summary>
    /// The counterpart of the cloud: hidden at first, it appears when step 1 is solved.
    /// </summary>
    const string Ball = "<g data-from=\"1\" data-motion=\"fall\" data-delay=\"0.2\"><circle cx=\"150\" cy=\"500\" r=\"50\" fill=\"#D9534F\"/></g>";
    /// <summary>
    /// By default the bell leaves when step 2 is solved. Passing other attributes replaces that
    /// state, and an empty text leaves a plain step object that changes nothing.
    /// </summary>
    static string Bell(string extra = "data-until=\"2\" data-motion=\"pop\"") =>
        $"<g id=\"Btn_Bell\" data-step=\"2\" {extra}><rect x=\"400\" y=\"560\" width=\"100\" height=\"100\" fill=\"#F0C040\"/></g>";

    /// <summary>The picture as it looks after <paramref name="solved"/> steps: the living groups not shown then left out.</summary>
    static string DrawnAt(int solved) => solved switch
    {
        0 => Picture(Part("Key", "1", 60, 700), Cloud, Post, Bell()),
        1 => Picture(Part("Key", "1", 60, 700), Post, Ball, Bell()),
        _ => Picture(Part("Key", "1", 60, 700), Post, Ball),
    };

    [Fact]
    public void A_living_picture_is_cut_in_paint_order_and_its_layers_rebuild_the_picture_of_every_state()
    {
        var (scene, problems) = Make(Picture(Part("Key", "1", 60, 700), Cloud, Post, Ball, Bell()), "Key", "Bell");
        Assert.Empty(problems);
        // The key is drawn before the cloud, so it stays in the background; the post in front of the
        // cloud is a layer of its own between the cloud and the ball.
        Assert.Equal([null, "the group 'cloud' (line 1)", null, "the <g> (line 1)", "the group 'Btn_Bell' (line 1)"], scene!.Layers.Select(l => l.Group?.Label));
        Assert.Equal(new Box(0, 0, 640, 1136), scene.Layers[0].Box);
        var cloud = scene.Layers[1].Box;
        // Its drawing and a transparent pixel (two thirds of a design unit) round it.
        Assert.InRange(cloud.X, 99.3f, 99.4f);
        // At two thirds of a unit a side, the width is 200 + 1.33 = 201.33 and the left edge 100 -
        // 0.67 = 99.33.
        Assert.InRange(cloud.Width, 201.3f, 201.4f);

        var pic = scene.Picture;
        // Pixels per design unit, needed because the layers' boxes are in design units while
        // Composite is given pixel bounds.
        float s = pic.Width / pic.DesignWidth;
        // Two steps give three states: nothing solved, one solved, both solved.
        for (int solved = 0; solved <= 2; solved++)
        {
            var whole = SvgRasterizer.RenderText("whole", DrawnAt(solved));
            var (_, y0, _, y1) = (0, (int)(LevelScenes.PlayTop * s), 0, (int)(LevelScenes.PlayBottom * s));
            var layered = SceneLayers.Composite(scene.Layers, solved, 0, y0, pic.Width, y1, s);
            // The picture drawn whole goes through the same Composite as a single layer without a
            // group, so both arrays have the same layout and can be compared index by index.
            var flat = SceneLayers.Composite([new SceneLayer("whole", whole, new Box(0, 0, 640, 1136), null)], solved, 0, y0, pic.Width, y1, s);
            int off = 0;
            // Counts channels, not pixels, so one differing pixel can add several. The small
            // allowance below leaves room for blended edges.
            for (int i = 0; i < flat.Length; i++) if (MathF.Abs(flat[i] - layered[i]) > SceneLayers.VisibleDifference) off++;
            Assert.True(off < 20, $"after {solved} steps {off} channels differ from the picture drawn whole");
        }
        Assert.All(scene.StepShares, share => Assert.True(share > LevelScenes.LeastReaction));

        // The layout: the picture holds the layers, a state page per step, and a reaction per step.
        var (desc, res) = Package(scene);
        using var runtime = new GameRuntime(new RuntimeOptions { LogToConsole = false, ScreenWidth = 640, ScreenHeight = 1136 });
        using var stage = new Stage(runtime);
        Assert.NotNull(stage.AddPackage(desc, res));
        var level = (UIComponent)stage.CreateObject(LevelScenes.Package, "level3")!;
        Assert.Equal(["picture", "failArea", "Btn_Key", "Btn_Bell"], Children(level).Select(c => c.Name));
        var picture = (UIComponent)level.GetChildAt(0);
        var state = picture.GetController("state")!;
        Assert.Equal(3, state.PageCount);
        // The list keeps only the names that exist. "loop1" is asked for to show that a scene in
        // which nothing loops gets no loop transition.
        Assert.Equal(["step1", "step1_fade", "step2", "step2_fade"], new[] { "step1", "step1_fade", "step2", "step2_fade", "loop1" }.Where(n => picture.GetTransition(n) is not null));
        // One digit per layer in paint order: background, cloud, post, ball, bell. A hidden layer
        // stays a child with alpha 0, so the positions hold on every page.
        string Shown() => string.Join(" ", Children(picture).OfType<UIImage>().Select(c => c.Alpha > 0 ? "1" : "0"));
        Assert.Equal("1 1 1 0 1", Shown());
        // The page index is the number of steps solved. Page 1 drops the cloud and shows the ball,
        // and page 2 also drops the bell.
        state.SelectedIndex = 1;
        Assert.Equal("1 0 1 1 1", Shown());
        state.SelectedIndex = 2;
        Assert.Equal("1 0 1 1 0", Shown());
        // The ball waits 0.2 s and falls for 0.6 s; the reaction ends on its page.
        var step1 = picture.GetTransition("step1")!;
        Assert.Equal(0.8f, step1.TotalDuration, 3);
        Assert.Equal(0.8f, picture.GetTransition("step1_fade")!.TotalDuration, 3);
        // Where each reaction plays, for the window's popup.
        Assert.Equal(["changed1out1", "changed1in2", "changed2out1"], Children(picture).OfType<UIGraph>().Select(g => g.Name));
    }

    [Fact]
    public void The_preview_shows_the_scene_of_every_state_put_together_from_its_layers()
    {
        // The post stands over the cloud's reach, so it is a layer of its own, not part of the
        // background; the eyelids blink shut only for a moment.
        const string Eyelids = "<g data-loop=\"blink\"><rect x=\"500\" y=\"250\" width=\"60\" height=\"20\" fill=\"#4A2E2A\"/></g>";
        string content = Path.Combine(_dir, "content"), art = Path.Combine(content, "art", LevelScenes.Package), tables = Path.Combine(content, "tables");
        Directory.CreateDirectory(art);
        Directory.CreateDirectory(tables);
        // Id 1003 is the row for level3.svg, and its two triggers make the preview draw three
        // states.
        File.WriteAllText(Path.Combine(tables, "levelConfig.json"), "[{\"id\": 1003, \"trigger\": \"Key;Bell\"}]");
        string svg = Path.Combine(art, "level3.svg"), png = Path.Combine(_dir, "preview.png");
        // The eyelids are in this picture but not in DrawnAt, so the comparison also requires that
        // the preview shows them open, with nothing drawn there.
        File.WriteAllText(svg, Picture(Part("Key", "1", 60, 700), Cloud, Post, Ball, Bell(), Eyelids));

        Assert.Equal(0, ScenePreview.Render(svg, png, content));
        for (int solved = 0; solved <= 2; solved++)
        {
            // The unsolved state goes to the path that was asked for; each later state gets
            // "-solved" and its number added to that name.
            string file = solved == 0 ? png : Path.Combine(_dir, $"preview-solved{solved}.png");
            using var shown = SkiaSharp.SKBitmap.Decode(file);
            var whole = SvgRasterizer.RenderText("whole", DrawnAt(solved));
            Assert.Equal((whole.Width, whole.Height), (shown.Width, shown.Height));
            int off = 0;
            for (int y = 0; y < whole.Height; y++)
                for (int x = 0; x < whole.Width; x++)
                {
                    var c = shown.GetPixel(x, y);
                    int i = (y * whole.Width + x) * 4;
                    // A pixel counts once, when its most different colour channel is more than 30
                    // off. Alpha is not compared, and here the whole picture is covered, not just
                    // the play area.
                    if (Math.Max(Math.Abs(c.Red - whole.Rgba[i]), Math.Max(Math.Abs(c.Green - whole.Rgba[i + 1]), Math.Abs(c.Blue - whole.Rgba[i + 2]))) > 30) off++;
                }
            Assert.True(off < 20, $"the preview after {solved} steps differs from the picture drawn whole in {off} pixels");
        }
    }

    static (ResourceArchive, ResourceArchive) Package(LevelScene scene)
    {
        var b = new PackageBuilder(LevelScenes.Package);
        for (int i = 0; i < scene.Layers.Count; i++)
        {
            var r = scene.Layers[i].Raster;
            // Each layer gets an atlas page to itself, placed at 0,0. The page name must be the
            // same in both calls, and the design size is passed because the raster has more pixels
            // than design units.
            b.AtlasPage($"atlas{i}", SvgRasterizer.EncodePng(r.Width, r.Height, r.Rgba)).Image(r.Name, $"atlas{i}", 0, 0, r.Width, r.Height, r.DesignWidth, r.DesignHeight);
        }
        return b.Component(scene.Name, scene.Layout).Build();
    }

    /// <summary>
    /// Has no state of its own, so solving step 1 changes the picture only if another group reacts
    /// to it.
    /// </summary>
    const string Key = "<g id=\"Btn_Key\" data-step=\"1\"><rect x=\"60\" y=\"700\" width=\"100\" height=\"100\" fill=\"#D9534F\"/></g>";
    /// <summary>
    /// The default shape spans 200 to 320 across and 400 to 520 down. The covering square in one of
    /// the cases below runs from 190 to 330 and 390 to 530, so it hides the shape completely.
    /// </summary>
    static string Living(string attributes, string shape = "<rect x=\"200\" y=\"400\" width=\"120\" height=\"120\" fill=\"#D9534F\"/>") => $"<g id=\"thing\" {attributes}>{shape}</g>";

    /// <summary>
    /// Most rows keep the default Bell, whose step 2 is sound, so that the fault lies with step 1
    /// or the group named. In the timing row each value would pass alone, but 0.8 + 1.5 = 2.3 s is
    /// over the limit of 2. The speck is 6 by 6, which is 36 square units and rounds to 0.01% of
    /// the play area, far below the required 0.4%.
    /// </summary>
    public static TheoryData<string, string> BrokenStates => new()
    {
        // Step 1 changes nothing (the level has states, step 2 reacts).
        { Picture(Key, Bell()), "step 1 (trigger 'Key') changes 0% of the play area when solved, less than 0.4%" },
        // Step 1's group leaves behind something drawn over it: nothing to see.
        { Picture(Key, Living("data-until=\"1\""), "<rect x=\"190\" y=\"390\" width=\"140\" height=\"140\" fill=\"#334455\"/>", Bell()), "step 1 (trigger 'Key') changes 0% of the play area" },
        // A speck is no reaction.
        { Picture(Key, Living("data-until=\"1\"", "<rect x=\"200\" y=\"400\" width=\"6\" height=\"6\" fill=\"#D9534F\"/>"), Bell()), "step 1 (trigger 'Key') changes 0.01% of the play area" },
        { Picture(Key, Living("data-from=\"3\""), Bell()), "the group 'thing' (line 1): data-from=\"3\" names step 3, but the level has steps 1 to 2" },
        { Picture(Key, Living("data-until=\"1\" data-dur=\"1.5\" data-delay=\"0.8\""), Bell()), "the group 'thing' (line 1): data-delay 0.8 s + data-dur 1.5 s is 2.3 s; a reaction takes at most 2 s" },
        { Picture(Key, Living("data-from=\"2\" data-until=\"1\""), Bell()), "the group 'thing' (line 1): data-from=\"2\" is not before data-until=\"1\"" },
        { Picture(Key, Living("data-until=\"1\"", "<g data-loop=\"bob\"><rect x=\"200\" y=\"400\" width=\"120\" height=\"120\" fill=\"#D9534F\"/></g>"), Bell()), "the <g> (line 1) lives inside the group 'thing' (line 1), which lives already" },
        { Picture(Key, Bell("data-loop=\"sway\"")), "the group 'Btn_Bell' (line 1): a step's object cannot loop" },
        { Picture(Living("data-loop=\"bob\"", Key), Bell()), "the group 'thing' (line 1): it holds the step's object 'Btn_Key' and cannot loop" },
        { Picture(Key, Living("data-until=\"1\" data-motion=\"wobble\""), Bell()), "data-motion=\"wobble\" is no motion" },
        { Picture(Key, Living("data-until=\"1\" data-motion=\"slide\""), Bell()), "data-motion=\"slide\" needs data-offset=\"dx,dy\"" },
        { Picture(Key, Living("data-untill=\"1\""), Bell()), "the group 'thing' (line 1): 'data-untill' is not a scene attribute" },
        { Picture(Key, Living("data-loop=\"blink\" data-period=\"0.1\""), Bell()), "data-period=\"0.1\": a loop's round takes 0.5 to 30 s" },
        { Picture(Key, Living("data-loop=\"spin\""), Bell()), "data-loop=\"spin\" is no loop" },
        { Picture(Key, Living("data-motion=\"fall\""), Bell()), "the group 'thing' (line 1): data-motion without data-until, data-from or data-loop does nothing" },
        { Picture(Key, Living("data-until=\"1\" data-offset=\"10\""), Bell()), "data-offset=\"10\" is not two numbers 'x,y'" },
    };

    [Theory]
    [MemberData(nameof(BrokenStates))]
    public void A_scene_whose_states_break_the_rules_is_refused_naming_the_level_and_the_step_or_group(string svg, string expected)
    {
        var (scene, problems) = Make(svg, "Key", "Bell");
        Assert.Null(scene);
        Assert.Contains(problems, p => p.StartsWith("content/art/01_Public/level3.svg (level 3): ") && p.Contains(expected));
    }

    [Fact]
    public void A_picture_without_states_is_refused_at_every_step()
    {
        // Neither object has a state, so both steps are reported, one problem each.
        var (scene, problems) = Make(Picture(Key, Bell("")), "Key", "Bell");
        Assert.Null(scene);
        Assert.Equal(2, problems.Count(p => p.Contains("changes 0% of the play area")));
        // The same picture makes a scene once reactions are not asked for, which shows that the
        // missing changes were all that refused it.
        Assert.NotNull(Make(Picture(Key, Bell("")), false, "Key", "Bell").Scene);
    }
}
