/*
 * Runs coroutines on a TestRuntime, one simulated frame at a time, and checks the frame in which a
 * waiting routine goes on. The tests get a runtime and a Host component from Make, start routines
 * on that component, then step frames and look at marks or counters the routines leave behind. A
 * routine runs up to its first yield inside StartCoroutine, so the expected counts include one
 * step before any frame. The caller of Make owns the runtime and must dispose it.
 */
using System.Collections;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class RoutineTests
{
    sealed class Host : Component { }

    sealed class FakeOperation : IAsyncOperation
    {
        public bool IsDone { get; set; }
    }

    static (TestRuntime, Host) Make()
    {
        var g = new TestRuntime();
        var host = g.Runtime.CreateObject("host").AddComponent<Host>();
        return (g, host);
    }

    [Fact]
    public void Each_kind_of_wait_resumes_at_its_moment()
    {
        // The marks pair a label with the frame count, so a wait that ends a frame early or late
        // shows up as a wrong number and not only as a wrong order.
        var (g, host) = Make();
        using var _ = g;
        var marks = new List<(string, long)>();
        var op = new FakeOperation();
        bool flag = false;
        IEnumerator Nested()
        {
            marks.Add(("nested", g.Runtime.Time.FrameCount));
            yield return null;
        }
        IEnumerator Body()
        {
            marks.Add(("start", g.Runtime.Time.FrameCount));
            yield return null;
            marks.Add(("next frame", g.Runtime.Time.FrameCount));
            yield return new WaitForSeconds(0.5f);
            marks.Add(("half a second", g.Runtime.Time.FrameCount));
            yield return new WaitUntil(() => flag);
            marks.Add(("condition", g.Runtime.Time.FrameCount));
            yield return WaitForFixedUpdate.Instance;
            Assert.True(g.Runtime.Time.InFixedStep);
            marks.Add(("fixed step", g.Runtime.Time.FrameCount));
            yield return op;
            marks.Add(("operation", g.Runtime.Time.FrameCount));
            yield return Nested();
            marks.Add(("after nested", g.Runtime.Time.FrameCount));
        }

        var r = host.StartCoroutine(Body());
        Assert.Equal(("start", 0L), marks[0]); // the first step runs at once
        g.Frame();
        Assert.Equal(("next frame", 1L), marks[1]);
        // The wait began in frame 1, so 29 more frames reach frame 30 with 29/60 s gone; the next
        // one makes 30/60 s, and the mark carries frame 31.
        g.Frames(29);
        Assert.Equal(2, marks.Count); // 29 frames of 1/60 s: not yet half a second
        g.Frame();
        Assert.Equal(("half a second", 31L), marks[2]);
        g.Frames(5);
        Assert.Equal(3, marks.Count);
        flag = true;
        g.Frame();
        Assert.Equal("condition", marks[3].Item1);
        g.Frames(2);
        Assert.Equal("fixed step", marks[4].Item1);
        g.Frames(3);
        Assert.Equal(5, marks.Count);
        op.IsDone = true;
        g.Frame();
        Assert.Equal("operation", marks[5].Item1);
        Assert.Equal("nested", marks[6].Item1); // a nested routine runs in place at once
        // Nested yielded once, so it needs this frame to finish; the outer routine goes on in the
        // same frame and runs to its end.
        g.Frame();
        Assert.Equal("after nested", marks[7].Item1);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Routines_end_with_their_owner_and_stop_by_handle_only_their_own()
    {
        var (g, host) = Make();
        using var _ = g;
        int a = 0, b = 0;
        IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
        var ra = host.StartCoroutine(Count(() => a++));
        var rb = host.StartCoroutine(Count(() => b++));
        g.Frames(2);
        host.StopCoroutine(ra);
        host.StopCoroutine(ra); // stopping twice is harmless
        g.Frames(2);
        // One tick at the start and two frames make 3, where a stays after its stop; b gets two
        // frames more and reaches 5.
        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.True(rb.IsRunning);

        var other = g.Runtime.CreateObject("other").AddComponent<Host>();
        other.StopCoroutine(rb); // a foreign handle does nothing
        Assert.True(rb.IsRunning);

        host.GameObject.Destroy();
        g.Frame();
        // The count is taken after the frame that follows Destroy, so the test doesn't depend on
        // whether b still ticks in that frame.
        int seen = b;
        g.Frames(3);
        Assert.Equal(seen, b);
        Assert.False(rb.IsRunning);
    }

    [Fact]
    public void An_exception_ends_that_routine_only_and_is_logged()
    {
        var (g, host) = Make();
        using var _ = g;
        int ok = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = host.StartCoroutine(Bad());
        host.StartCoroutine(Good());
        g.Frames(3);
        Assert.False(bad.IsRunning);
        // One step at the start and three frames: the throw in the first frame cost the other
        // routine no step.
        Assert.Equal(4, ok);
        Assert.Contains(g.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void A_long_stall_does_not_make_a_wait_leap_ahead()
    {
        var (g, host) = Make();
        using var _ = g;
        bool done = false;
        IEnumerator Body() { yield return new WaitForSeconds(1f); done = true; }
        host.StartCoroutine(Body());
        g.Frame(30); // the machine slept for half a minute
        Assert.False(done);
        Assert.Equal(GameRuntime.MaxFrameSeconds, g.Runtime.Time.Time, 4);
        // Forty frames of 1/60 s add only about 0.67 s, so the capped frame must count towards the
        // wait for the rest of the second.
        g.Frames(40);
        Assert.True(done);
    }
}
