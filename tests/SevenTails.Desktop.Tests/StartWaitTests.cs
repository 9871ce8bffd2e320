/*
 * Checks DesktopGame.MayStart with tasks that have ended, failed or never end. A failed read lets
 * the game start just like a finished one, and waiting exactly the limit is already enough.
 */
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>The window's start waits for what it reads ahead, but never for long.</summary>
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
        // The default arm is a task nobody completes, so only the time waited can decide.
        var task = reading switch
        {
            "ended" => Task.CompletedTask,
            "failed" => Task.FromException(new IOException("the disk went away")),
            _ => new TaskCompletionSource().Task,
        };
        Assert.Equal(starts, DesktopGame.MayStart(task, waited));
    }
}
