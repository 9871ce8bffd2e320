/*
 * Checks DesktopGame.MayStart, which decides from the queue's pending work and the time waited
 * whether the game may begin. Ended and failed jobs both leave the queue idle, so no waiting is
 * needed; an unfinished one holds the start until ReadAheadWaitSeconds.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>The window's start waits for what it reads ahead on the work queue, but never for long.</summary>
public class StartWaitTests
{
    public static TheoryData<string, double, bool> Cases => new()
    {
        { "ended", 0, true },
        { "failed", 0, true },
        { "never ends", 0.1, false },
        { "never ends", DesktopGame.ReadAheadWaitSeconds, true },
        { "never ends", 30, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_once_its_reading_ahead_has_ended_or_has_been_waited_for_long_enough(string reading, double waited, bool starts)
    {
        var work = new WorkQueue();
        using var stuck = new ManualResetEventSlim();
        _ = reading switch
        {
            "ended" => work.Start(() => 0),
            "failed" => work.Start<int>(() => throw new IOException("the disk went away")),
            _ => work.Start(() => stuck.Wait(TimeSpan.FromSeconds(60)) ? 0 : 1),
        };
        // The finally lets the stuck job go, so it doesn't hold a worker for its full 60 seconds.
        try
        {
            if (reading != "never ends") Assert.True(work.WaitUntilIdle(TimeSpan.FromSeconds(10)));
            Assert.Equal(starts, DesktopGame.MayStart(work.Pending, waited));
        }
        finally { stuck.Set(); }
    }
}
