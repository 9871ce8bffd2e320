/*
 * Checks how a stage maps its 640 by 1136 design area onto a window, how windows keep filling the
 * stage as it changes size, and which stage the class-wide calls use. The sizing tests change the
 * screen size on the runtime, tick a frame, then read the stage and the windows. The tests of the
 * current stage share one process-wide value, so they sit in a collection that runs without others
 * beside it.
 */
namespace SevenTails.Toolkit.Tests;

public sealed class StageTests
{
    [Theory]
    [InlineData(640, 1136, 1f, 0f, 1136f)]
    [InlineData(1280, 2272, 2f, 0f, 1136f)]
    [InlineData(1600, 1136, 1f, 480f, 1136f)]   // wider: letterboxed, centred
    [InlineData(640, 1400, 1f, 0f, 1400f)]      // taller: the width matches, the stage grows
    [InlineData(320, 1136, 0.5f, 0f, 2272f)]
    public void The_design_area_fits_the_window(int width, int height, float scale, float offsetX, float stageHeight)
    {
        // The scale is the smaller of width / 640 and height / 1136, and the stage height is the
        // window height over that scale. For 1600 by 1136 that is min(2.5, 1) = 1, which leaves
        // 960 spare pixels, 480 on each side; for 320 by 1136 it is 0.5, so the stage is 2272
        // high.
        using var world = new TestWorld(width, height, withPackage: false);
        Assert.Equal((scale, offsetX, 0f), (world.Stage.Scale, world.Stage.OffsetX, world.Stage.OffsetY));
        Assert.Equal((640f, stageHeight), (world.Stage.Width, world.Stage.Height));
        Assert.Equal((320f * scale + offsetX, 100f * scale), world.Stage.StageToWindow(320, 100));
    }

    [Fact]
    public void Showing_windows_follow_the_stage_when_the_window_grows()
    {
        using var world = new TestWorld();
        var w = new RecordingWindow(world.Stage, "A");
        w.Show();
        w.SetSize(world.Stage.Width, world.Stage.Height);
        world.Runtime.SetScreenSize(640, 1400);
        world.Tick();
        Assert.Equal(1400, world.Stage.Height);
        Assert.Equal((640f, 1400f), (w.Width, w.Height));
        Assert.Equal(1400, w.ContentPane!.Height);
    }

    [Fact]
    public void A_window_hidden_while_the_stage_changes_size_fits_it_again_when_shown()
    {
        using var world = new TestWorld();
        var w = new RecordingWindow(world.Stage, "A");
        w.Show();
        w.SetSize(world.Stage.Width, world.Stage.Height);
        // One window goes through all three heights, so it has to shrink back from 1400 to 1136 as
        // well as grow, each time while hidden.
        foreach (int height in new[] { 1400, 1136, 2272 })
        {
            w.HideImmediately();
            world.Runtime.SetScreenSize(640, height);
            world.Tick();
            w.Show();
            Assert.Equal((640f, height), (w.Width, w.Height));
            Assert.Equal(height, w.ContentPane!.Height);
        }
    }
}

/// <summary>The current stage is one for the whole process, as the current runtime is; these tests make stages of their own, alone.</summary>
[CollectionDefinition(nameof(CurrentStage), DisableParallelization = true)]
public sealed class CurrentStage;

[Collection(nameof(CurrentStage))]
public sealed class CurrentStageTests
{
    [Fact]
    public void A_new_stage_becomes_current_for_every_thread_until_it_is_disposed()
    {
        using var a = new TestWorld(withPackage: false);
        Assert.Same(a.Stage, Stage.Current);
        // Disposed by hand below, since the test needs it gone while the first world is still
        // alive.
        var b = new TestWorld(withPackage: false);
        Assert.Same(b.Stage, Stage.Current);
        Stage? seen = null;
        var other = new Thread(() => seen = Stage.Current);
        other.Start();
        other.Join();
        Assert.Same(b.Stage, seen);
        a.Stage.MakeCurrent();
        Assert.Same(a.Stage, Stage.Current);
        b.Dispose(); // not the current one: nothing changes
        Assert.Same(a.Stage, Stage.Current);
        // The using disposes this stage a second time at the end of the test, so Stage.Dispose has
        // to bear being called twice.
        a.Stage.Dispose();
        Assert.False(Stage.HasCurrent);
    }

    [Fact]
    public void The_class_wide_package_calls_use_the_current_stage()
    {
        using var world = new TestWorld();
        // No stage is passed in, so the object's own Stage shows which one the call picked.
        var timeline = (UIComponent)UIPackage.CreateObject("Fixtures", "Timeline")!;
        Assert.Same(world.Stage, timeline.Stage);
        Assert.NotNull(timeline.GetTransition("t0"));
        Assert.Same(world.Stage.GetPackage("Fixtures"), UIPackage.GetByName("Fixtures"));
    }
}
