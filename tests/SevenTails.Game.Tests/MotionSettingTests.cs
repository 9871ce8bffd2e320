/*
 * Checks the reduced-motion choice by driving one object through its whole life: looked up by
 * runtime, changed, listened to, then read again after the game restarts.
 */
using SevenTails.Game.Game;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>The reduced-motion choice: one per runtime, stored, and heard by every screen that shows it.</summary>
public class MotionSettingTests
{
    [Fact]
    public void The_choice_is_off_at_first_stored_when_set_told_once_per_change_and_kept_over_a_restart()
    {
        using var game = new TestGame();
        var motion = MotionSetting.Of(game.Runtime);
        Assert.Same(motion, MotionSetting.Of(game.Runtime));
        Assert.False(motion.Reduced);
        Assert.False(game.Settings.HasKey(MotionSetting.Key));

        var heard = new List<bool>();
        Action<bool> listener = heard.Add;
        motion.Changed += listener;
        motion.SetReduced(true);
        // Repeating the value must raise nothing, so the list still holds a single true.
        motion.SetReduced(true);
        Assert.Equal([true], heard);
        Assert.Equal(1, game.Settings.GetInt(MotionSetting.Key));
        motion.Changed -= listener;
        motion.SetReduced(false);
        Assert.Equal([true], heard);
        Assert.Equal(0, game.Settings.GetInt(MotionSetting.Key));

        // Set back to true first: false is also the starting value, so it could not prove that the
        // restart kept anything.
        motion.SetReduced(true);
        game.Restart();
        Assert.True(MotionSetting.Of(game.Runtime).Reduced);
    }
}
