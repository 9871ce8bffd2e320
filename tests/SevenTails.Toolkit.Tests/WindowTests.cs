/*
 * Checks the life of a window on the stage: the order of its hooks, stacking, clicks, dragging,
 * closing, and the screen name reported to the host. A window subclass logs each hook as it runs,
 * and the tests clear that log between steps so that each comparison covers only the calls since
 * then. With AnimatedHide set, the hide lasts as long as a fade, which opens a span where the
 * window is both showing and hiding; several tests act inside that span.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>A window that writes down which hooks ran, built from the "Window" fixture.</summary>
class RecordingWindow : UIWindow
{
    public RecordingWindow(Stage stage, string name) : base(stage) => Name = name;

    public List<string> Calls { get; } = new();
    public bool AnimatedHide { get; set; }

    /// <summary>
    /// Builds the content on the first show only; later shows reuse the same pane, so the log has
    /// no second "init".
    /// </summary>
    protected override void OnInit()
    {
        Calls.Add("init");
        ContentPane = (UIComponent)Stage.CreateObject(TestWorld.Package, "Window")!;
        CloseButton = ContentPane.GetChild("Btn_Close");
        DragArea = ContentPane.GetChild("Img_DragArea");
    }

    protected override void OnShown() => Calls.Add("shown");
    protected override void OnHide() => Calls.Add("hidden");

    protected override void DoShowAnimation()
    {
        Calls.Add("showAnimation");
        base.DoShowAnimation();
    }

    protected override void DoHideAnimation()
    {
        // Logged before the hide itself, so "hideAnimation" comes ahead of "hidden" even when the
        // window goes at once.
        Calls.Add("hideAnimation");
        // HideImmediately is the fade's completion handler, and it is what takes the window away.
        // An override that starts an animation without calling it at the end would leave the
        // window showing.
        if (AnimatedHide) ContentPane!.GetTransition("fade")!.Play(HideImmediately);
        else base.DoHideAnimation();
    }
}

public sealed class WindowTests : IDisposable
{
    readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_hooks_run_in_order_and_initialisation_only_once()
    {
        var w = new RecordingWindow(_world.Stage, "A");
        w.Show();
        Assert.Equal(new[] { "init", "showAnimation", "shown" }, w.Calls);
        Assert.True(w.IsShowing);

        w.Calls.Clear();
        // Showing a window that is already up runs no hook.
        w.Show();
        Assert.Empty(w.Calls);

        w.Hide();
        w.Hide();
        Assert.Equal(new[] { "hideAnimation", "hidden" }, w.Calls);
        Assert.False(w.IsShowing);

        w.Calls.Clear();
        w.Show();
        Assert.Equal(new[] { "showAnimation", "shown" }, w.Calls);

        w.Calls.Clear();
        // Disposing a showing window still runs OnHide, but skips the hide animation.
        w.Dispose();
        Assert.Equal(new[] { "hidden" }, w.Calls);
        Assert.False(w.IsShowing);
        Assert.DoesNotContain(w, _world.Stage.Windows);
        Assert.Throws<ObjectDisposedException>(w.Show);
    }

    [Fact]
    public void A_hide_animation_keeps_the_window_until_it_ends()
    {
        var w = new RecordingWindow(_world.Stage, "A") { AnimatedHide = true };
        w.Show();
        w.Calls.Clear();
        w.Hide();
        // The fade is still running after 0.125 s and over by 0.25 s, so the two steps fall on
        // either side of its end.
        _world.Advance(0.125f);
        Assert.True(w.IsShowing);
        Assert.Equal(new[] { "hideAnimation" }, w.Calls);
        _world.Advance(0.125f);
        Assert.False(w.IsShowing);
        Assert.Equal(new[] { "hideAnimation", "hidden" }, w.Calls);
    }

    [Fact]
    public void Windows_stack_in_the_order_shown_and_the_front_one_takes_the_click()
    {
        var a = new RecordingWindow(_world.Stage, "A");
        var b = new RecordingWindow(_world.Stage, "B");
        a.Show();
        b.Show();
        int clicksA = 0, clicksB = 0;
        a.OnClick.Add(() => clicksA++);
        b.OnClick.Add(() => clicksB++);

        // Both windows cover this point, so only the stacking order decides which one gets the
        // click.
        _world.Click(320, 1000);
        Assert.Equal((0, 1), (clicksA, clicksB));

        a.BringToFront();
        // The last child of the root is the one in front.
        Assert.Same(a, _world.Stage.Root.GetChildAt(_world.Stage.Root.NumChildren - 1));
        _world.Click(320, 1000);
        Assert.Equal((1, 1), (clicksA, clicksB));

        b.Show(); // showing again only brings it forward
        _world.Click(320, 1000);
        Assert.Equal((1, 2), (clicksA, clicksB));
        Assert.Equal(new[] { "init", "showAnimation", "shown" }, b.Calls);
    }

    [Fact]
    public void The_close_button_hides_and_the_drag_area_moves_the_window()
    {
        var w = new RecordingWindow(_world.Stage, "A");
        w.Show();
        // The window moves by the pointer's total travel from press to release: (150 - 100, 90 -
        // 40) = (50, 50).
        _world.Pointer((100, 40, true), (120, 60, true), (150, 90, true), (150, 90, false));
        Assert.Equal((50f, 50f), (w.X, w.Y));

        w.SetXY(0, 0);
        _world.Click(w.CloseButton!);
        Assert.False(w.IsShowing);
        Assert.Equal("hidden", w.Calls[^1]);
    }

    [Fact]
    public void A_show_while_the_window_hides_wins_and_the_hiding_window_lets_clicks_through()
    {
        var below = new RecordingWindow(_world.Stage, "Below");
        var w = new RecordingWindow(_world.Stage, "A") { AnimatedHide = true };
        below.Show();
        w.Show();
        int clicksBelow = 0, clicksW = 0;
        below.OnClick.Add(() => clicksBelow++);
        w.OnClick.Add(() => clicksW++);
        w.Calls.Clear();

        w.Hide();
        Assert.True(w.IsHiding);
        _world.Click(320, 1000); // while it fades, the click reaches the window beneath
        Assert.Equal((1, 0), (clicksBelow, clicksW));

        w.Show(); // asked again in the middle of the fade: the last request wins
        _world.Advance(0.5f);
        Assert.True(w.IsShowing);
        Assert.False(w.IsHiding);
        // The window closes fully before it opens again: "hidden" comes ahead of the second
        // "showAnimation", and OnInit does not run again.
        Assert.Equal(new[] { "hideAnimation", "hidden", "showAnimation", "shown" }, w.Calls);
        _world.Click(320, 1000);
        Assert.Equal((1, 1), (clicksBelow, clicksW));

        w.Calls.Clear();
        w.Hide();
        w.Show();
        w.Hide(); // hide, show, hide in one frame: hidden, once
        _world.Advance(0.5f);
        Assert.False(w.IsShowing);
        // There is no "showAnimation" here, so a show asked for during a hide waits until the hide
        // ends, and a later Hide withdraws it. Acting on the show at once would log a full open
        // and a second hide.
        Assert.Equal(new[] { "hideAnimation", "hidden" }, w.Calls);
    }

    [Fact]
    public void The_host_is_told_the_window_on_top_by_its_class_or_a_plain_one_by_its_name()
    {
        var status = new StageStatus(_world.Stage);
        Assert.Equal("start", status.ScreenName);
        var game = new RecordingWindow(_world.Stage, "A");
        game.Show();
        // The class name is reported although the window's Name is "A"; the Name counts only for a
        // plain UIWindow, whose class would tell nothing.
        Assert.Equal(nameof(RecordingWindow), status.ScreenName);
        var advert = new UIWindow(_world.Stage) { Name = "Advert" };
        advert.ContentPane = (UIComponent)_world.Stage.CreateObject(TestWorld.Package, "Window")!;
        advert.Show();
        Assert.Equal("Advert", status.ScreenName);
        // With the top window gone, the name goes back to the window beneath it.
        advert.HideImmediately();
        Assert.Equal(nameof(RecordingWindow), status.ScreenName);
    }
}
