/*
 * Checks what a frame sends to the render context: how many batches, in which order, with which
 * boxes and texture areas, and at what cost in allocations. The tests show fixtures in a fresh
 * TestWorld and draw them through its runtime. A CountingRenderContext serves where only the
 * batches matter, and a RecordingRenderContext where the single calls do.
 */
using SevenTails.Engine;
using SevenTails.Tests;

namespace SevenTails.Toolkit.Tests;

/// <summary>Writes down what it was asked to draw, in order.</summary>
sealed class RecordingRenderContext : IRenderContext
{
    /// <summary>
    /// Quads, texts and clips share this one list, so an index tells the order among all of them.
    /// Uvs grows with quads only, so the two lists line up only while nothing but quads has been
    /// drawn.
    /// </summary>
    public List<(string Kind, object? Key, RectF Box, float Alpha, string? Text)> Calls { get; } = new();
    public List<RectF> Uvs { get; } = new();
    public void SetView(float scale, float offsetX, float offsetY) { }
    public void DrawQuad(ITexture texture, in QuadCorners c, in RectF uv, Color4 color)
    {
        // The box is spanned by two opposite corners, which describes the quad fully only if it is
        // not rotated.
        Calls.Add(("quad", texture, new RectF(c.X0, c.Y0, c.X2 - c.X0, c.Y2 - c.Y0), color.A, null));
        Uvs.Add(uv);
    }
    /// <summary>
    /// A text is recorded with the origin of its transform and a size of zero, so tests can find it
    /// by place but not measure it.
    /// </summary>
    public void DrawText(FontFace font, float size, string text, in Affine2D t, Color4 color) =>
        Calls.Add(("text", font, new RectF(t.Tx, t.Ty, 0, 0), color.A, text));
    public void PushClip(RectF stageRect) => Calls.Add(("push", null, stageRect, 1, null));
    public void PopClip() => Calls.Add(("pop", null, default, 1, null));
}

public sealed class DrawTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The renderer is set before the count, because setting the count is what renders the items.
    /// </summary>
    UIList LevelList(int items)
    {
        var select = _world.Show("LevelSelect");
        var list = (UIList)select.GetChildByPath("n1/n3")!;
        list.ItemRenderer = (i, item) => ((UIButton)item).Title = (i + 1).ToString();
        list.NumItems = items;
        return list;
    }

    int Batches()
    {
        var counter = new CountingRenderContext();
        _world.Runtime.Draw(counter);
        return counter.Batches;
    }

    [Fact]
    public void Draw_calls_depend_on_the_textures_in_use_not_on_the_number_of_objects()
    {
        // Doubling the items from 8 to 16 must leave the batches equal, since the backgrounds and
        // titles of all items can be grouped.
        var list = LevelList(8);
        int few = Batches();
        list.NumItems = 16;
        int many = Batches();
        Assert.Equal(few, many);
        Assert.InRange(many, 1, 8);

        // Without grouping, the background and title of each of the 16 items break the batch,
        // hence more than 32.
        _world.Stage.GroupDrawsByTexture = false;
        Assert.True(Batches() > 2 * 16);
    }

    [Fact]
    public void Regrouping_keeps_what_lies_on_top_on_top()
    {
        var cover = _world.Show("Cover");
        var recorder = new RecordingRenderContext();
        _world.Runtime.Draw(recorder);
        var calls = recorder.Calls;
        // The cover is known by its alpha of 0.5 and the title beneath it by its origin. FindIndex
        // gives -1 for no match, so underTitle is checked against 0; a missing cover fails the
        // comparison by itself.
        int coverQuad = calls.FindIndex(c => c is { Kind: "quad", Alpha: 0.5f });
        int underTitle = calls.FindIndex(c => c.Kind == "text" && c.Box.Y is > 100 and < 180 && c.Box.X < 260);
        Assert.True(underTitle >= 0 && coverQuad > underTitle, $"cover at {coverQuad}, the title under it at {underTitle}");
        // Objects outside the window are not drawn at all.
        cover.GetChild("free")!.SetXY(2000, 0);
        // The recorder is used again, so the first frame's calls must go before the texts are
        // counted.
        recorder.Calls.Clear();
        _world.Runtime.Draw(recorder);
        Assert.Equal(3, recorder.Calls.Count(c => c.Kind == "text"));
    }

    [Fact]
    public void Clips_of_a_scrolling_list_are_emitted_around_its_items()
    {
        LevelList(30);
        var recorder = new RecordingRenderContext();
        _world.Runtime.Draw(recorder);
        int push = recorder.Calls.FindIndex(c => c.Kind == "push");
        int pop = recorder.Calls.FindIndex(c => c.Kind == "pop");
        Assert.Equal(new RectF(20, 100, 600, 400), recorder.Calls[push].Box);
        // Takes the calls strictly between the first push and the first pop. Rows are 120 apart
        // and the view is 400 high, so rows starting at 0, 120, 240 and 360 show, the last only in
        // part, and the fifth at 480 is left out.
        var inside = recorder.Calls.Skip(push + 1).Take(pop - push - 1).ToList();
        Assert.Equal(16 * 2, inside.Count); // the 4 rows in view: a background and a title each
    }

    [Fact]
    public void A_still_screen_and_running_animations_allocate_nothing_per_frame()
    {
        var list = LevelList(30);
        var timeline = _world.Show("Timeline");
        var context = new CountingRenderContext();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _world.Runtime.Tick(TestWorld.Frame);
                _world.Runtime.Draw(context);
            }
        }
        // Frames are run before measuring so that one-time work, such as buffers growing, is not
        // counted as a cost per frame.
        Frames(20);
        Assert.Equal(0, Allocations.Least(() => Frames(200)));

        timeline.GetTransition("loop")!.Play(999, 0, null);
        ((UIComponent)timeline.GetChild("inner")!).GetTransition("spin")!.Play(999, 0, null);
        // The list was found at n1/n3, so two parents up is the LevelSelect component. The page
        // change and both transitions start outside the measured part, and the next 20 frames
        // absorb what starting them costs.
        list.Parent!.Parent!.GetController("c1")!.SelectedIndex = 1;
        Frames(20);
        Assert.Equal(0, Allocations.Least(() => Frames(200)));
    }

    RecordingRenderContext Draw()
    {
        var recorder = new RecordingRenderContext();
        _world.Runtime.Draw(recorder);
        return recorder;
    }

    [Fact]
    public void A_nine_sliced_picture_keeps_its_corners_and_stretches_its_middle()
    {
        // "panel": 48 x 48 pixels at (16, 0) of a 64 x 64 page, 96 x 96 on the stage, borders of 16.
        var image = (UIImage)_world.Stage.CreateObjectFromUrl("ui://Fixtures/panel")!;
        image.SetSize(200, 100);
        image.SetXY(10, 20);
        _world.Stage.Root.AddChild(image);
        // With borders of 16 the middle begins at (26, 36) and measures 200 - 32 by 100 - 32; the
        // last corner begins at (194, 104). In the texture a border is 8 pixels, as 48 pixels show
        // as 96 units: 8 / 64 = 0.125, and the middle takes 32 / 64 = 0.5.
        var r = Draw();
        Assert.Equal(9, r.Calls.Count);
        Assert.Equal(new RectF(10, 20, 16, 16), r.Calls[0].Box);
        Assert.Equal(new RectF(26, 36, 168, 68), r.Calls[4].Box);
        Assert.Equal(new RectF(194, 104, 16, 16), r.Calls[8].Box);
        Assert.Equal(new RectF(0.25f, 0, 0.125f, 0.125f), r.Uvs[0]);
        Assert.Equal(new RectF(0.375f, 0.125f, 0.5f, 0.5f), r.Uvs[4]);

        image.SetSize(20, 100); // narrower than both borders: they share the width
        // Borders of 16 + 16 do not fit into 20, so each gets 10. The height of 100 has room, so
        // that side stays 16.
        Assert.Equal(new RectF(10, 20, 10, 16), Draw().Calls[0].Box);
    }

    /// <summary>
    /// The picture is 32 x 32 in a loader of 200 x 100. Fitting inside scales by 100 / 32 to 100 x
    /// 100, which centres at x = 50. Matching the width, or leaving no border, scales by 200 / 32
    /// to 200 x 200 and centres at y = -50. ScaleFree stretches each axis by itself.
    /// </summary>
    [Theory]
    [InlineData(LoaderFill.None, 0, 0, 32, 32)]
    [InlineData(LoaderFill.Scale, 50, 0, 100, 100)]
    [InlineData(LoaderFill.ScaleMatchHeight, 50, 0, 100, 100)]
    [InlineData(LoaderFill.ScaleMatchWidth, 0, -50, 200, 200)]
    [InlineData(LoaderFill.ScaleFree, 0, 0, 200, 100)]
    [InlineData(LoaderFill.ScaleNoBorder, 0, -50, 200, 200)]
    public void A_loader_fits_its_picture_by_its_fill_and_centres_it(LoaderFill fill, float x, float y, float w, float h)
    {
        var loader = new UILoader(_world.Stage) { Align = fill == LoaderFill.None ? TextAlign.Left : TextAlign.Center };
        loader.SetSize(200, 100);
        loader.Fill = fill;
        loader.VerticalAlign = fill == LoaderFill.None ? VerticalAlign.Top : VerticalAlign.Middle;
        loader.Url = "ui://Fixtures/white";
        _world.Stage.Root.AddChild(loader);
        // Single also demands that the picture is the only call, so no clip is recorded even where
        // it is larger than the loader.
        Assert.Equal(new RectF(x, y, w, h), Assert.Single(Draw().Calls).Box);
    }
}
