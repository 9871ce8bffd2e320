/*
 * Checks how packages are read, added, removed and turned into objects, and how faulty ones are
 * refused. PackageTests works through a live stage, where a failure gives null or false and, where
 * a reason is due, an entry in the world's error list. LayoutErrorTests mostly calls the parser
 * and the package reader directly, where a fault is thrown as a PackageFormatException carrying
 * file, line and reason. One of its tests joins the two levels by adding a malformed package to a
 * stage and finding the same file and line in the log.
 */
using SevenTails.Engine;
using SevenTails.Toolkit.Authoring;

namespace SevenTails.Toolkit.Tests;

/// <summary>
/// Each test case has a world of its own with the fixture package already added, so a test may
/// remove that package or log errors without disturbing the others.
/// </summary>
public sealed class PackageTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Objects_are_made_by_address_with_their_children_controllers_and_transitions()
    {
        // IsType accepts the exact type only, so this also proves that a plain component is not
        // made as a button or a label.
        var buttons = Assert.IsType<UIComponent>(_world.Stage.CreateObjectFromUrl("ui://Fixtures/Buttons"));
        Assert.Equal("Buttons", buttons.Name);
        Assert.Equal("ui://Fixtures/Buttons", buttons.ResourceUrl);
        // The sequence comparison fixes the order of the children as well as their names.
        Assert.Equal(new[] { "common", "check", "radio1", "radio2", "silent", "loud" }, buttons.Children.Select(c => c.Name));
        var check = Assert.IsType<UIButton>(buttons.GetChild("check"));
        Assert.Equal((ButtonMode.Check, "OK", 160f), (check.Mode, check.Title, check.Width));

        // Package and item can also be given as two separate names instead of one address.
        var timeline = Assert.IsType<UIComponent>(_world.Stage.CreateObject("Fixtures", "Timeline"));
        Assert.NotNull(timeline.GetTransition("t0"));
        Assert.Equal(2, timeline.GetController("c1")!.PageCount);

        var image = Assert.IsType<UIImage>(_world.Stage.CreateObjectFromUrl("ui://Fixtures/panel"));
        Assert.Equal((96f, 96f), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("ui://Nope/Buttons", "package 'Nope' is not added")]
    [InlineData("ui://Fixtures/Nope", "no item 'Nope'")]
    [InlineData("ui://Fixtures/click", "is a sound")]
    [InlineData("Fixtures/Buttons", "not a resource address")]
    public void A_missing_package_or_item_gives_no_object_and_is_logged(string url, string logged)
    {
        // A bad address does not throw: the caller gets null, and the reason is found only in the
        // log.
        Assert.Null(_world.Stage.CreateObjectFromUrl(url));
        Assert.Contains(_world.Errors, e => e.Contains(logged));
    }

    [Fact]
    public void A_package_is_removed_by_name_or_by_a_path_ending_in_its_name()
    {
        Assert.True(_world.Stage.RemovePackage("Fixtures"));
        Assert.Null(_world.Stage.CreateObject("Fixtures", "Buttons"));
        // The second removal finds nothing and answers false, so the return value tells whether a
        // package was really taken out.
        Assert.False(_world.Stage.RemovePackage("Fixtures"));

        var (d, r) = TestWorld.FixturePackage().Build();
        Assert.NotNull(_world.Stage.AddPackage(d, r));
        // Only the part after the last slash has to match the package name here; the folders
        // before it play no part.
        Assert.True(_world.Stage.RemovePackage("Velmo/Fixtures/Fixtures"));
        Assert.Empty(_world.Stage.Packages);
    }

    [Fact]
    public void A_package_read_ahead_is_added_as_read_and_only_with_the_archives_it_was_read_from()
    {
        var stage = _world.Stage;
        var (d, r) = new PackageBuilder("Ahead").Component("Card", "component Card size=10,10\n").Build();
        var (badD, badR) = new PackageBuilder("Bad").Component("Card", "component Card size=10,10\n  image a\n").Build();
        // Built from the same content as the first pair but a separate archive object, so only its
        // identity can tell the two apart.
        var (_, otherR) = new PackageBuilder("Ahead").Component("Card", "component Card size=10,10\n").Build();
        var good = stage.ReadPackageAhead(d, r);
        var bad = stage.ReadPackageAhead(badD, badR);
        // Asking again with the same pair returns the read already begun instead of starting
        // another.
        Assert.Same(good, stage.ReadPackageAhead(d, r));
        // IsDone is asserted only after the background work has run out and one frame has ticked,
        // so the result does not depend on thread timing.
        _world.Runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10));
        _world.Runtime.Tick(TestWorld.Frame);
        Assert.True(good.IsDone && bad.IsDone);
        Assert.Empty(_world.Errors); // a bad package is told of when it is added

        // Adding is where the failure surfaces: the layout's second line has an image without src,
        // and the message names that line.
        Assert.Null(stage.AddPackage(badD, badR));
        Assert.Contains(_world.Errors, e => e.Contains("package rejected") && e.Contains("line 2") && e.Contains("image needs src="));
        // Read with other resources than it is added with: read again, with those.
        Assert.Same(otherR, stage.AddPackage(d, otherR)!.Resources);
        Assert.NotNull(stage.CreateObject("Ahead", "Card"));
        Assert.True(stage.ReadPackageAhead(d, otherR).IsDone); // already added: nothing to read
    }

    [Fact]
    public void An_archive_that_failed_to_load_adds_nothing()
    {
        var (d, _) = TestWorld.FixturePackage().Build();
        // A null resource archive stands for a load that failed; the add is refused with a logged
        // reason instead of an exception.
        Assert.Null(_world.Stage.AddPackage(d, null));
        Assert.Contains(_world.Errors, e => e.Contains("resource archive was not loaded"));
    }

    [Fact]
    public void A_loader_shows_a_component_whose_clicks_reach_the_loader_too()
    {
        var window = _world.Show("Window");
        var loader = (UILoader)window.GetChild("Com_Level")!;
        var scene = Assert.IsType<UIComponent>(loader.Component);
        Assert.Equal("Cover", scene.Name);
        int onLoader = 0, onButton = 0;
        loader.OnClick.Add(() => onLoader++);
        scene.GetChild("free")!.OnClick.Add(() => onButton++);
        // One click on a button inside the loaded component has to reach the button's handler and
        // the loader's, once each.
        _world.Click(scene.GetChild("free")!);
        Assert.Equal((1, 1), (onButton, onLoader));

        // A new address replaces the content: the loader disposes the component it made before, so
        // references to it must not be kept across a change of Url.
        loader.Url = "ui://Fixtures/white";
        Assert.Null(loader.Component);
        Assert.True(scene.IsDisposed);
        Assert.Equal("white", loader.Image!.Name);

        // A failed address also clears what was shown, so the earlier picture does not stay
        // behind.
        loader.Url = "ui://Fixtures/missing";
        Assert.Null(loader.Image);
        Assert.Contains(_world.Errors, e => e.Contains("nothing at 'ui://Fixtures/missing'"));
    }

    [Fact]
    public void Fonts_of_a_package_are_registered_by_their_name()
    {
        Assert.Equal(TestWorld.FontName, _world.Runtime.Fonts.Get(TestWorld.FontName)!.Name);
        // The text field finds its face by the registered name, so a font registered under another
        // name would show up here.
        var text = (UITextField)_world.Create<UIComponent>("Window").GetChild("caption")!;
        Assert.Equal(TestWorld.FontName, text.Face!.Name);
    }

    [Fact]
    public void Sounds_and_atlas_pages_are_decoded_on_first_use()
    {
        _world.Stage.PlaySound("ui://Fixtures/whoosh", 0.5f);
        Assert.Equal(new[] { ("ui://Fixtures/whoosh", 0.5f) }, _world.Audio.OneShots);
        var item = _world.Stage.GetItemByUrl("ui://Fixtures/panel")!;
        var texture = item.GetTexture(_world.Stage, out var uv);
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
        // The rectangle is in fractions of the atlas page, not pixels: on this 64-pixel page 0.25
        // is 16 pixels and 0.75 is 48.
        Assert.Equal(new RectF(0.25f, 0, 0.75f, 0.75f), uv);
    }
}

/// <summary>Bad layouts and indexes are rejected with the file, the line and what is wrong.</summary>
public sealed class LayoutErrorTests
{
    [Theory]
    [InlineData("component A\n  image bg\n", 2, "image needs src=")]
    [InlineData("component A\n  text t fontsize=big\n", 2, "'fontsize' must be a number, not 'big'")]
    [InlineData("component A\n  graph g colour=#fff\n", 2, "unknown property 'colour' of graph")]
    [InlineData("component A\n  shape s\n", 2, "unknown keyword 'shape'")]
    [InlineData("component A\n  graph\n", 2, "the graph needs a name")]
    [InlineData("component A\n  graph g\n    graph h\n", 3, "only gear lines")]
    [InlineData("component A\n  controller c1 pages=2\n  graph g\n    gear xy controller=c2 0=1,1\n", 4, "no controller 'c2'")]
    [InlineData("component A\n  controller c1 pages=a,b\n  graph g\n    gear xy controller=c1 c=1,1\n", 4, "controller 'c1' has no page 'c'")]
    [InlineData("component A\n  controller c1 pages=2\n  graph g\n    gear xy controller=c1 0=1\n", 4, "a position is two numbers")]
    [InlineData("component A\n  controller c1 pages=2 selected=5\n", 2, "no page '5' to select")]
    [InlineData("component A\n  graph g\n  transition t0\n    alpha nope at=0 dur=1 to=0\n", 4, "no child 'nope'")]
    [InlineData("component A\n  graph g\n  transition t0\n    xy g at=0 to=1,1\n", 4, "needs dur= above 0")]
    [InlineData("component A\n  graph g\n  transition t0\n    color at=0 value=#ffffff\n", 4, "a component has no colour")]
    [InlineData("component A\n\tgraph g\n", 2, "tab")]
    [InlineData("component A\n    graph g\n  graph h\n", 3, "indented by 2 spaces")]
    [InlineData("  component A\n", 1, "no line above")]
    [InlineData("component A\n  text t text=\"unclosed\n", 2, "not closed")]
    [InlineData("component A\ncomponent B\n", 2, "a layout holds one item")]
    [InlineData("window A\n", 1, "begins with component, button or label")]
    public void A_bad_layout_is_rejected_naming_its_line(string text, int line, string fault)
    {
        var ex = Assert.Throws<PackageFormatException>(() => LayoutDocument.Parse("test.layout", text));
        Assert.Equal(("test.layout", line), (ex.File, ex.Line));
        Assert.Contains(fault, ex.Reason);
        // The message puts file and line before the reason, and the stage's log entries show the
        // same form.
        Assert.StartsWith($"test.layout, line {line}: ", ex.Message);
    }

    [Fact]
    public void A_package_with_a_malformed_layout_is_not_added_and_the_log_names_the_file_and_line()
    {
        using var world = new TestWorld(withPackage: false);
        // One malformed layout is put among the good fixture items, and the whole package must be
        // refused. The name given to Build becomes the first part of the file named in the log.
        var (d, r) = TestWorld.FixturePackage().Component("Malformed", TestWorld.ReadFixture("Malformed.layout")).Build("01desc_bundle.rpack");
        Assert.Null(world.Stage.AddPackage(d, r));
        Assert.Contains(world.Errors, e => e.Contains("01desc_bundle.rpack/Malformed, line 4: 'fontsize' must be a number, not 'big'"));
        Assert.Empty(world.Stage.Packages);
    }

    /// <summary>
    /// These faults need the other items of the package to be known, so they come up when it is
    /// read as a whole and not when a single layout is parsed.
    /// </summary>
    [Theory]
    [InlineData("component A\n  button b src=Nope\n", 2, "has no item 'Nope'")]
    [InlineData("component A\n  button b src=Plain\n", 2, "made from 'Plain', which is a component")]
    [InlineData("component A\n  image i src=Plain\n", 2, "'Plain' is a component, not a image")]
    [InlineData("component A\n  component p src=Plain\n    gear xy controller=c1 0=1,1\n", 3, "no controller 'c1'")]
    [InlineData("component A\n  component p src=Plain\n  transition t\n    controller p at=0 name=k page=3\n", 4, "controller 'k' has no page '3'")]
    [InlineData("component A\n  transition t\n    sound at=0 src=Plain\n", 3, "'Plain' is a component, not a sound")]
    public void References_between_items_are_checked_when_the_package_is_read(string layout, int line, string fault)
    {
        var b = new PackageBuilder("P")
            .Component("Plain", "component Plain size=10,10\n  controller k pages=2\n")
            .Component("A", layout);
        var (d, r) = b.Build("d.rpack");
        var ex = Assert.Throws<PackageFormatException>(() => UIPackage.Read(d, r));
        Assert.Equal(("d.rpack/A", line), (ex.File, ex.Line));
        Assert.Contains(fault, ex.Reason);
    }

    [Theory]
    [InlineData("package P\nimage i atlas=atlas0 rect=0,0,80,8\n", 2, "runs off atlas page 'atlas0' (64x64)")]
    [InlineData("package P\nimage i atlas=nope rect=0,0,8,8\n", 2, "'nope' is not in")]
    [InlineData("package P\nimage i atlas=atlas0 rect=0,0,8,8 grid=4,4,4,4 size=8,8\n", 2, "grid must be")]
    [InlineData("package P\nimage i atlas=atlas0 rect=0,0,8,8 opaque=2,2,8,4\n", 2, "opaque must be")]
    [InlineData("package P\nimage i atlas=atlas0 rect=0,0,8,8 opaque=2,2,0,4\n", 2, "opaque must be")]
    [InlineData("package P\nsound s\n", 2, "'s' is not in")]
    [InlineData("package P\nsound i\nsound i\n", 3, "listed twice")]
    [InlineData("package P\nwidget w\n", 2, "unknown item kind 'widget'")]
    [InlineData("component A\n", 1, "must begin with 'package NAME'")]
    public void A_bad_index_is_rejected_naming_its_line(string index, int line, string fault)
    {
        var b = new PackageBuilder("P") { IndexOverride = index }
            .AtlasPage("atlas0", MediaFiles.SolidPng(64, 64, 0, 0, 0))
            .Sound("i");
        var (d, r) = b.Build("d.rpack");
        var ex = Assert.Throws<PackageFormatException>(() => UIPackage.Read(d, r));
        Assert.Equal(("d.rpack/package", line), (ex.File, ex.Line));
        Assert.Contains(fault, ex.Reason);
    }
}
