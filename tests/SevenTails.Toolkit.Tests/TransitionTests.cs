/*
 * Plays two transitions on a manual clock and compares the animated objects, the completion
 * handlers and the play state at chosen times. Each test starts a play, advances the world by
 * whole frames of 1/64 s, or of 0.125 s where the overshoot of a round matters, and then reads the
 * objects. Times that are multiples of 1/64 add up exactly, which is why most positions are
 * compared without a tolerance. Handlers only count their calls, so a handler that runs twice or
 * not at all shows up.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>Transitions of the "Timeline" fixture: t0 (a move, a fade, a marker, a page, a sound, a nested spin) and loop (a 0.3 s slide).</summary>
public sealed class TransitionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts from the state
    /// the layout gives, whatever another one played.
    /// </summary>
    readonly TestWorld _world = new();
    readonly UIComponent _timeline;
    readonly UIObject _box, _marker, _dot;
    readonly Transition _t0, _loop;

    public TransitionTests()
    {
        _timeline = _world.Show("Timeline");
        _box = _timeline.GetChild("box")!;
        _marker = _timeline.GetChild("marker")!;
        _dot = _timeline.GetChildByPath("inner/dot")!;
        _t0 = _timeline.GetTransition("t0")!;
        _loop = _timeline.GetTransition("loop")!;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Forward_play_follows_the_keyframes_and_completes_once()
    {
        int done = 0;
        _t0.Play(() => done++);
        var c1 = _timeline.GetController("c1")!;
        // The move covers 100 by 200 in one second, so 0.25 s gives (25, 50). The spin turns 90
        // degrees by 0.5 s and then holds, while the fade runs from 1 at 0.5 s to 0 at 1 s.
        var expected = new (float At, float X, float Y, float Alpha, bool Marker, int Page, float Spin)[]
        {
            (0.25f, 25, 50, 1, true, 0, 45),
            (0.50f, 50, 100, 1, true, 1, 90),
            (0.75f, 75, 150, 0.5f, false, 1, 90),
        };
        float now = 0;
        foreach (var e in expected)
        {
            // The times in the table count from the start of the play, so only the difference is
            // advanced: 0.25 s, or 16 frames, for each row.
            _world.Advance(e.At - now);
            now = e.At;
            Assert.Equal((e.X, e.Y, e.Alpha), (_box.X, _box.Y, _box.Alpha));
            Assert.Equal(e.Marker, _marker.Visible);
            Assert.Equal(e.Page, c1.SelectedIndex);
            Assert.Equal(e.Spin, _dot.Rotation);
            Assert.True(_t0.IsPlaying);
            Assert.Equal(0, done);
        }
        _world.Advance(0.25f);
        Assert.Equal((100f, 200f, 0f), (_box.X, _box.Y, _box.Alpha));
        Assert.False(_t0.IsPlaying);
        Assert.Equal(1, done);
        Assert.Contains(("ui://Fixtures/whoosh", 1f), _world.Audio.OneShots);
        // A further second shows that a finished play does not run its handler again.
        _world.Advance(1);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Reverse_play_runs_the_timeline_backwards_to_the_state_before_it()
    {
        int done = 0;
        _t0.PlayReverse(() => done++);
        Assert.Equal((100f, 200f, 0f), (_box.X, _box.Y, _box.Alpha)); // starts at the end state
        _world.Advance(0.25f);
        Assert.Equal((75f, 150f, 0.5f), (_box.X, _box.Y, _box.Alpha));
        // This is 0.75 s on the timeline, where the forward play has the marker hidden. Running
        // backwards has already undone that step, so it is visible.
        Assert.True(_marker.Visible);
        _world.Advance(0.5f);
        Assert.Equal((25f, 50f), (_box.X, _box.Y));
        Assert.False(_marker.Visible); // back to what the layout gave it
        Assert.Equal(0, _timeline.GetController("c1")!.SelectedIndex);
        _world.Advance(0.25f);
        Assert.Equal((0f, 0f, 1f), (_box.X, _box.Y, _box.Alpha));
        Assert.Equal(1, done);
        // The direction can still be read after the play has ended.
        Assert.True(_t0.IsReversed);
    }

    [Fact]
    public void Rounds_carry_their_overshoot_and_the_handler_runs_after_the_last()
    {
        int done = 0;
        _loop.Play(3, 0, () => done++);
        const float frame = 0.125f; // does not divide the 0.3 s round
        // The slide covers 30 in 0.3 s, or 100 a second, so 0.25 s gives 25. Time left over at the
        // end of a round goes into the next: 0.375 - 0.3 = 0.075 s gives 7.5. Losing it would put
        // the box at 0 there.
        _world.Tick(2, frame);
        Assert.Equal(25, _box.X);
        _world.Tick(1, frame);      // 0.375: the second round is 0.075 in
        Assert.Equal(7.5f, _box.X, 3);
        _world.Tick(4, frame);      // 0.875: third round, 0.275 in
        Assert.Equal(27.5f, _box.X, 3);
        Assert.Equal(0, done);
        _world.Tick(1, frame);      // 1.0: past the third round's end at 0.9
        // After the last round nothing is carried over: the box rests at the end value 30, not at
        // the 10 that a fourth round would give.
        Assert.Equal(30, _box.X);
        Assert.Equal(1, done);
        Assert.False(_loop.IsPlaying);
    }

    [Fact]
    public void A_long_loop_runs_until_stopped_in_place_or_at_its_end()
    {
        int done = 0;
        _loop.Play(999, 0, () => done++);
        // 999 rounds of 0.3 s last almost 300 s, so ten seconds are far from the end.
        _world.Advance(10);
        Assert.True(_loop.IsPlaying);

        _world.Advance(0.125f);
        float now = _box.X;
        _loop.Stop(setToComplete: false);
        Assert.False(_loop.IsPlaying);
        _world.Advance(0.5f);
        Assert.Equal(now, _box.X);

        _loop.Play(999, 0, () => done++);
        _world.Advance(0.125f);
        _loop.Stop();
        Assert.Equal(30, _box.X);
        Assert.Equal(0, done); // stopping runs no handler unless asked

        _loop.Play(999, 0, () => done++);
        _loop.Stop(setToComplete: true, processCallback: true);
        // The play has already stopped, so the second call has no handler left to run and the
        // count stays at 1.
        _loop.Stop(setToComplete: true, processCallback: true);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Playing_again_while_playing_drops_the_first_handler()
    {
        int first = 0, second = 0;
        _loop.Play(() => first++);
        _world.Advance(0.125f);
        _loop.Play(() => second++);
        _world.Advance(1);
        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void A_delay_holds_the_play_back()
    {
        int done = 0;
        // A value off the slide's path: finding 0 later proves that the start value was applied
        // when the delay ended.
        _box.X = 5;
        _loop.Play(1, 0.25f, () => done++);
        _world.Advance(0.25f);
        Assert.Equal(0, _box.X);  // the round begins when the delay is over
        Assert.True(_loop.IsPlaying);
        _world.Advance(0.125f);
        Assert.Equal(12.5f, _box.X);
        _world.Advance(0.25f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_completion_handler_can_play_the_transition_again_in_reverse()
    {
        // The curtain's pattern: close forward, then open in reverse from the completion.
        int forward = 0, back = 0;
        _loop.Play(() =>
        {
            forward++;
            _loop.PlayReverse(() => back++);
        });
        // 0.3125 s is 20 frames, the first whole frame past 0.3 s; 19 frames make only 0.297 s.
        // The handler has then run and the reverse play it started must not be wiped out by the
        // end of the first.
        _world.Advance(0.3125f);
        Assert.Equal((1, 0), (forward, back));
        Assert.True(_loop.IsPlaying);
        _world.Advance(0.3125f);
        Assert.Equal((1, 1), (forward, back));
        Assert.Equal(0, _box.X);
    }

    [Fact]
    public void Disposing_the_owner_stops_the_play_without_its_handler()
    {
        int done = 0;
        _loop.Play(999, 0, () => done++);
        _world.Tick();
        _timeline.Dispose();
        _world.Advance(1);
        Assert.False(_loop.IsPlaying);
        Assert.Equal(0, done);
        // The stage must not keep a disposed owner's animation in its running count.
        Assert.Equal(0, _world.Stage.RunningAnimations);
    }
}
