/*
 * Checks how FrameCosts names kinds of work and adds up their time and pieces. The counts are
 * static, so Take, which copies them out and resets them, is what separates one measurement from
 * the next.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class FrameCostsTests
{
    [Fact]
    public void A_named_kind_is_one_kind_and_its_work_is_counted_at_its_index_once_when_nested()
    {
        var kind = FrameCosts.Kind("frame costs test");
        Assert.Equal(kind, FrameCosts.Kind("frame costs test"));
        Assert.NotEqual(FrameCosts.Settings, kind);
        Assert.Equal("frame costs test", kind.Name);
        Assert.Equal("settings written", FrameCosts.Settings.Name);

        var ms = new double[FrameCosts.MaxKinds];
        var pieces = new int[FrameCosts.MaxKinds];
        // Throws away whatever was counted before, so the checks below see only this test's work.
        FrameCosts.Take(ms, pieces);
        using (FrameCosts.Measure(kind))
        using (FrameCosts.Measure(kind))
            Thread.Sleep(2);
        FrameCosts.Take(ms, pieces);
        Assert.Equal(1, pieces[kind.Index]);
        Assert.True(ms[kind.Index] > 0);
        Assert.Equal(0, pieces[FrameCosts.Settings.Index]);

        FrameCosts.Take(ms, pieces); // taken means reset
        Assert.Equal(0, pieces[kind.Index]);
    }
}
