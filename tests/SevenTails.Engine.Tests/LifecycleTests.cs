/*
 * Pins down when the runtime calls components and when objects really go away. Most tests attach a
 * Probe, which writes "name.Call" entries to a static journal, run frames by hand, and compare the
 * entries with the order expected. The journal outlives a single test, so it is reset at the start
 * and again wherever only the later calls matter. A Probe's OnUpdate hook lets a test create,
 * destroy or throw in the middle of a frame.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Calls_come_in_order_and_a_component_made_during_a_frame_starts_before_its_first_update()
    {
        using var g = new TestRuntime();
        Probe.ResetJournal();
        var a = g.Runtime.CreateObject("a").AddComponent<Probe>();
        Assert.Equal(new[] { "a.Awake" }, Probe.Journal); // the creation call runs at once

        a.OnUpdate = p =>
        {
            // Clears itself first so that only one "b" is made; left in place, the hook would add
            // another on the next frame.
            p.OnUpdate = null;
            g.Runtime.CreateObject("b").AddComponent<Probe>();
        };
        g.Frame();
        // Fixed-step entries are dropped because their number depends on the frame length, not on
        // the order under test.
        Assert.Equal(new[] { "a.Awake", "a.Start", "a.Update", "b.Awake" }, Probe.Journal.Where(j => !j.EndsWith("Fixed")));

        Probe.ResetJournal();
        g.Frame();
        // b was made while the update list was walked: it joins on the next frame, started first.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update" }, Probe.Journal.Where(j => !j.EndsWith("Fixed")));
    }

    [Fact]
    public void Destroying_an_object_destroys_its_children_at_the_end_of_the_phase_and_never_updates_them_again()
    {
        using var g = new TestRuntime();
        Probe.ResetJournal();
        var parent = g.Runtime.CreateObject("parent");
        parent.AddComponent<Probe>();
        var child = g.Runtime.CreateObject("child", parent);
        child.AddComponent<Probe>();
        var killer = g.Runtime.CreateObject("killer").AddComponent<Probe>();
        g.Frame();

        Probe.ResetJournal();
        killer.OnUpdate = p => { p.OnUpdate = null; parent.Destroy(); };
        // "killer" updates after "parent" and "child" this frame; they are already gone for the rest of it.
        g.Frame();
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(g.Runtime.Scene.Find("child"));
        Assert.Contains("child.OnDestroy", Probe.Journal);
        Assert.Contains("parent.OnDestroy", Probe.Journal);
        Assert.True(Probe.Journal.IndexOf("killer.Update") < Probe.Journal.IndexOf("parent.OnDestroy"));

        Probe.ResetJournal();
        g.Frame();
        Assert.DoesNotContain(Probe.Journal, j => j.StartsWith("parent") || j.StartsWith("child"));
    }

    [Fact]
    public void Quit_calls_every_component_then_destroys_everything()
    {
        using var g = new TestRuntime();
        Probe.ResetJournal();
        g.Runtime.CreateObject("a").AddComponent<Probe>();
        g.Frame();
        g.Runtime.Quit();
        // Everything before the first Quit entry is ordinary frame work. The rest must be exactly
        // Quit and then OnDestroy, so a component hears of the quit while it is still alive.
        var tail = Probe.Journal.SkipWhile(j => !j.EndsWith("Quit")).ToList();
        Assert.Equal(new[] { "a.Quit", "a.OnDestroy" }, tail);
    }

    [Fact]
    public void A_scene_change_keeps_only_objects_kept_across_scenes()
    {
        using var g = new TestRuntime();
        var kept = g.Runtime.CreateObject("kept");
        kept.KeepAcrossScenes = true;
        g.Runtime.CreateObject("gone");
        g.Runtime.ChangeScene();
        Assert.NotNull(g.Runtime.Scene.Find("kept"));
        Assert.Null(g.Runtime.Scene.Find("gone"));
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_with_its_stack_and_the_others_go_on()
    {
        using var g = new TestRuntime();
        Probe.ResetJournal();
        g.Runtime.CreateObject("bad").AddComponent<Probe>().OnUpdate = _ => throw new InvalidOperationException("boom");
        g.Runtime.CreateObject("good").AddComponent<Probe>();
        g.Frames(3);
        Assert.Equal(3, Probe.Journal.Count(j => j == "good.Update"));
        Assert.Equal(3, Probe.Journal.Count(j => j == "bad.Update")); // it is called again next frame
        // The same failure in three frames must give the same text, so Distinct leaves one; any
        // other error would make Single fail.
        var error = Assert.Single(g.Errors.Distinct());
        Assert.Contains("boom", error);
        Assert.Contains("Probe.Update on 'bad'", error);
        Assert.Contains(" at ", error); // the stack
    }

    /// <summary>
    /// Fifty steps in a second means 0.02 s a step. A 0.05 s frame is worth 2.5 steps, so 20 frames
    /// give 50 only if the halves carry over. The 5 s frame is cut to a third of a second, about
    /// 16.67 steps, of which 16 whole ones run.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]   // a second of smooth frames: fifty fixed steps
    [InlineData(0.05, 20, 50)]       // slow frames carry their remainder into the next
    [InlineData(5.0, 1, 16)]         // a five-second stall counts as a third of a second
    public void Fixed_steps_follow_game_time_and_a_long_frame_is_clamped(double frame, int frames, int expectedSteps)
    {
        using var g = new TestRuntime();
        Probe.ResetJournal();
        g.Runtime.CreateObject("f").AddComponent<Probe>();
        g.Frames(frames, frame);
        Assert.Equal(expectedSteps, Probe.Journal.Count(j => j == "f.Fixed"));
        // Game time adds up the clamped frame lengths, so the stalled case ends at MaxFrameSeconds
        // and not at 5.
        Assert.Equal(Math.Min(frame, GameRuntime.MaxFrameSeconds) * frames, g.Runtime.Time.Time, 4);
    }

    [Fact]
    public void Singleton_style_lookup_finds_live_objects_only()
    {
        using var g = new TestRuntime();
        var o = g.Runtime.CreateObject("UIManager");
        Assert.Same(o, g.Runtime.Scene.Find("UIManager"));
        o.Destroy();
        Assert.Null(g.Runtime.Scene.Find("UIManager"));
        // A stale reference to a destroyed object fails with an exception instead of quietly
        // taking a new component.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
    }
}
