using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>
/// The one queue for work off the main thread: the work runs on a worker, its result comes back on the
/// main thread at the start of the next frame, the pending count says what a headless run waits for,
/// and no exception of the work is lost.
/// </summary>
public sealed class WorkQueueTests
{
    [Fact]
    public void Work_runs_on_a_worker_and_its_result_comes_back_on_the_main_thread_in_the_next_frame()
    {
        using var g = new TestRuntime();
        var work = g.Runtime.Work;
        int main = Environment.CurrentManagedThreadId, worker = 0, handedBackOn = 0;
        long handedBackIn = -1;
        int? result = null;
        Exception? error = new InvalidOperationException("not handed back");
        using var held = new ManualResetEventSlim();
        work.Run("adding up", () =>
        {
            worker = Environment.CurrentManagedThreadId;
            held.Wait(TimeSpan.FromSeconds(30));
            return 42;
        }, (sum, fault) =>
        {
            (result, error) = (sum, fault);
            handedBackOn = Environment.CurrentManagedThreadId;
            handedBackIn = g.Runtime.Time.FrameCount;
        });

        // Held back, the work is pending and the frames go on without it.
        g.Frames(3);
        Assert.Equal(1, work.Pending);
        Assert.False(work.WaitUntilIdle(TimeSpan.FromMilliseconds(50)));
        Assert.Null(result);

        held.Set();
        Assert.True(work.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, work.Pending);
        Assert.Null(result); // handed back, waiting for the frame
        long frame = g.Runtime.Time.FrameCount;
        g.Frame();
        Assert.Equal((42, (Exception?)null), (result, error));
        Assert.Equal(frame + 1, handedBackIn);
        Assert.Equal(main, handedBackOn);
        Assert.NotEqual(main, worker);
    }

    [Theory]
    [InlineData("the completion takes it", false)]
    [InlineData("no completion", true)]
    [InlineData("the completion throws", true)]
    public void An_exception_of_the_work_is_handed_to_its_completion_or_logged_with_the_works_name(string kind, bool logged)
    {
        using var g = new TestRuntime();
        Exception? delivered = null;
        switch (kind)
        {
            case "the completion takes it":
                g.Runtime.Work.Run<int>("counting sheep", () => throw new InvalidDataException("sheep 3 is a goat"), (_, fault) => delivered = fault);
                break;
            case "no completion":
                g.Runtime.Work.Run("counting sheep", () => throw new InvalidDataException("sheep 3 is a goat"));
                break;
            default:
                g.Runtime.Work.Run("counting sheep", () => 3, (_, _) => throw new InvalidDataException("sheep 3 is a goat"));
                break;
        }
        Assert.True(g.Runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        g.Frames(2);

        if (kind == "the completion takes it") Assert.Equal("sheep 3 is a goat", Assert.IsType<InvalidDataException>(delivered).Message);
        var errors = g.Errors.ToList();
        if (logged) Assert.Contains(errors, e => e.Contains("counting sheep") && e.Contains("sheep 3 is a goat"));
        else Assert.Empty(errors);
        Assert.Equal(2, g.Runtime.Time.FrameCount); // the loop went on
    }

    [Theory]
    [InlineData("missing.rpack", "not found")]
    [InlineData("nul\0in the name.rpack", "ArgumentException")] // a fault the read does not expect still ends the request
    public void A_background_load_is_pending_until_it_is_handed_back_and_ends_even_when_its_read_throws(string file, string why)
    {
        using var g = new TestRuntime(assets: AppContext.BaseDirectory);
        var request = g.Runtime.Archives.LoadFromFileAsync(file);
        Assert.True(g.Runtime.Work.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.False(request.IsDone);
        g.Frame();
        Assert.True(request.IsDone);
        Assert.Null(request.Archive);
        Assert.Contains(why, request.Error);
        Assert.Contains(g.Errors, e => e.Contains(why));
    }
}
