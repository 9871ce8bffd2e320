/*
 * Checks which object receives a pointer's press, release, click or hover, and how a click travels
 * through handlers. The constructor shows "Cover" in a new world for each test and puts a counting
 * handler on each watched child. Tests then inject pointer states at stage positions, or fire an
 * event directly, and compare the counts or the order of calls.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>Hit testing, clicks and event handling on the "Cover" fixture.</summary>
public sealed class InputTests : IDisposable
{
    static readonly string[] Watched = { "failArea", "under", "cover", "ghost", "off", "free" };

    readonly TestWorld _world = new();
    readonly UIComponent _cover;
    /// <summary>
    /// Clicks per watched child, set to 0 before its handler is added, so the handler can increment
    /// without checking for the key.
    /// </summary>
    readonly Dictionary<string, int> _clicks = new();

    public InputTests()
    {
        _cover = _world.Show("Cover");
        foreach (var name in Watched)
        {
            _clicks[name] = 0;
            _cover.GetChild(name)!.OnClick.Add(() => _clicks[name]++);
        }
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(180, 140, "cover")]     // "under" lies beneath the half-transparent cover
    [InlineData(180, 540, "failArea")]  // "ghost" is not touchable
    [InlineData(180, 740, "failArea")]  // "off" is disabled
    [InlineData(480, 740, "free")]
    [InlineData(600, 1100, "failArea")]
    public void A_click_reaches_only_the_topmost_touchable_object(float x, float y, string receiver)
    {
        _world.Click(x, y);
        // The children that must not be clicked are checked too, so a click that went through to
        // an object beneath would fail.
        foreach (var name in Watched) Assert.Equal(name == receiver ? 1 : 0, _clicks[name]);
    }

    [Fact]
    public void Press_on_one_object_and_release_on_another_clicks_neither()
    {
        // The press lands on "free" and the release on "failArea"; a click needs both on the same
        // object.
        _world.Pointer((480, 740, true), (600, 1100, false));
        Assert.All(Watched, name => Assert.Equal(0, _clicks[name]));
    }

    [Fact]
    public void An_untouchable_stage_takes_no_clicks()
    {
        _world.Stage.Touchable = false;
        _world.Click(480, 740);
        Assert.Equal(0, _clicks["free"]);
        // Clicking the same point again shows that the flag, and not the position, kept the first
        // click out.
        _world.Stage.Touchable = true;
        _world.Click(480, 740);
        Assert.Equal(1, _clicks["free"]);
    }

    [Fact]
    public void A_click_bubbles_up_with_each_handler_told_its_sender_and_the_hit_object()
    {
        var free = _cover.GetChild("free")!;
        var seen = new List<(UIObject Sender, UIObject Initiator)>();
        // Sender is the object whose handler is running and changes on the way up. Initiator stays
        // the object that was hit, here the title inside the button.
        free.OnClick.Add(c => seen.Add((c.Sender, c.Initiator)));
        _cover.OnClick.Add(c => seen.Add((c.Sender, c.Initiator)));
        var begins = new List<UIObject>();
        free.OnTouchBegin.Add(c => begins.Add(c.Sender));
        _world.Click(480, 740);

        var title = ((UIComponent)free).GetChild("title")!;
        Assert.Equal(new[] { (free, title), ((UIObject)_cover, title) }, seen);
        Assert.Equal(new[] { free }, begins);
    }

    [Fact]
    public void A_handler_stops_the_bubbling()
    {
        var free = _cover.GetChild("free")!;
        int parent = 0;
        // The counting handler from the constructor was added earlier and still runs; only the
        // parent's handler is cut off.
        free.OnClick.Add(c => c.StopPropagation());
        _cover.OnClick.Add(() => parent++);
        _world.Click(480, 740);
        Assert.Equal(1, _clicks["free"]);
        Assert.Equal(0, parent);
    }

    [Fact]
    public void Changes_to_the_handlers_while_firing_take_effect_after_the_walk()
    {
        var free = _cover.GetChild("free")!.OnClick;
        var calls = new List<string>();
        void B() => calls.Add("b");
        void C() => calls.Add("c");
        // A removes itself and B and adds C during the walk. The walk goes on over the handlers it
        // began with, so B still runs and C has to wait for the second call.
        void A()
        {
            calls.Add("a");
            free.Remove(A);
            free.Remove(B);
            free.Add(C);
        }
        // Drops the counting handler that the constructor added, leaving only the local ones.
        free.Clear();
        free.Add(A);
        free.Add(B);
        free.Call();
        Assert.Equal(new[] { "a", "b" }, calls);
        calls.Clear();
        free.Call();
        Assert.Equal(new[] { "c" }, calls);
    }

    [Fact]
    public void The_touch_position_is_kept_in_stage_units_and_converts_into_any_object()
    {
        using var world = new TestWorld(1280, 2272);
        var cover = world.Show("Cover");
        var free = cover.GetChild("free")!;
        free.SetScale(2, 2);
        // The window is twice the stage's size, so (960, 1480) becomes (480, 740). The button's
        // corner is at (400, 700) and its scale is 2, so the local point is (80 / 2, 40 / 2) =
        // (40, 20).
        world.Pointer((960, 1480, true));
        Assert.Equal((480f, 740f), (world.Stage.TouchX, world.Stage.TouchY));
        Assert.Equal((40f, 20f), free.GlobalToLocal(world.Stage.TouchX, world.Stage.TouchY));
        Assert.Equal((480f, 740f), free.LocalToGlobal(40, 20));
    }

    [Fact]
    public void Hover_enters_and_leaves_the_objects_under_the_pointer()
    {
        var free = _cover.GetChild("free")!;
        var events = new List<string>();
        free.OnRollOver.Add(() => events.Add("over"));
        free.OnRollOut.Add(() => events.Add("out"));
        // The second move stays on the button and must not raise another "over"; the third leaves
        // it.
        _world.Pointer((480, 740, false), (490, 750, false), (600, 1100, false));
        Assert.Equal(new[] { "over", "out" }, events);
    }
}
