/*
 * Checks that a transition marked autoplay runs without a call to play it and loops until stopped,
 * and that the layout parser reports a bad transition property with its line.
 */
using SevenTails.Engine;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Toolkit.Tests;

public class AutoplayTests
{
    [Fact]
    public void An_autoplay_transition_loops_from_the_moment_its_component_is_made_until_stopped()
    {
        using var world = new TestWorld();
        var pulse = world.Show("Pulse");
        var glow = pulse.GetTransition("glow")!;
        var dot = pulse.GetChild("dot")!;
        Assert.True(glow.IsPlaying);
        world.Advance(1.25f); // two and a half rounds of 0.5 s
        Assert.True(glow.IsPlaying);
        // At 1.25 s the third round is half over, where alpha should be near 0.6; the range allows
        // 0.05 either way.
        Assert.InRange(dot.Alpha, 0.55f, 0.65f);
        glow.Stop();
        Assert.False(glow.IsPlaying);
    }

    [Theory]
    [InlineData("transition glow autoplay=yes", "'autoplay' must be")]
    [InlineData("transition glow speed=2", "unknown property 'speed' of transition")]
    public void A_transition_line_with_a_bad_property_is_named_with_its_line(string line, string reason)
    {
        string text = $"component Bad size=10,10\n  image dot src=white\n  {line}\n    alpha dot at=0 value=1\n";
        var ex = Assert.Throws<PackageFormatException>(() => LayoutDocument.Parse("Bad.layout", text));
        Assert.Equal(3, ex.Line);
        Assert.Contains(reason, ex.Message);
    }
}
