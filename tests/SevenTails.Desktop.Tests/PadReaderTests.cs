/*
 * Checks how PadReader folds a MonoGame GamePadState into an InputFrame: button flags, stick
 * values, and the connected and lost marks. The first test feeds one reader and one frame a run of
 * states, so each step builds on the one before; the second maps controller names to button styles
 * through StyleOf.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using SevenTails.Desktop.Input;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>Controller states as MonoGame reports them, turned into the engine's frame.</summary>
public class PadReaderTests
{
    /// <summary>
    /// MonoGame keeps the D-pad apart from the button flags, so D-pad directions are set in both
    /// places and the other buttons in the flags alone. A state built this way counts as connected,
    /// unlike GamePadState.Default.
    /// </summary>
    static GamePadState Pad(Vector2 stick = default, params Buttons[] buttons) =>
        new(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(0, 0), new GamePadButtons(buttons.Aggregate((Buttons)0, (a, b) => a | b)), new GamePadDPad(
            buttons.Contains(Buttons.DPadUp) ? ButtonState.Pressed : ButtonState.Released,
            buttons.Contains(Buttons.DPadDown) ? ButtonState.Pressed : ButtonState.Released,
            buttons.Contains(Buttons.DPadLeft) ? ButtonState.Pressed : ButtonState.Released,
            buttons.Contains(Buttons.DPadRight) ? ButtonState.Pressed : ButtonState.Released));

    [Fact]
    public void The_playing_controller_gives_its_buttons_and_stick_and_is_reported_lost_when_unplugged()
    {
        var reader = new PadReader();
        var frame = new InputFrame();
        reader.Apply(frame, 1, Pad(new Vector2(0.1f, 0.1f), Buttons.A, Buttons.DPadLeft, Buttons.RightShoulder), "Xbox Series Controller");
        Assert.True(frame.PadConnected);
        Assert.Equal(PadButton.A | PadButton.DPadLeft | PadButton.RightShoulder, frame.PadButtons);
        Assert.Equal((0f, 0f), (frame.StickX, frame.StickY)); // inside the dead zone

        // Past the dead zone the stick is rescaled from rest, up is negative (the screen's way), the rim is 1.
        reader.Apply(frame, 1, Pad(new Vector2(0, 1)), null);
        Assert.Equal(0, frame.StickX, 4);
        Assert.Equal(-1, frame.StickY, 4);
        // A linear rescale from a dead zone of 0.2 gives this result: (0.6 - 0.2) / (1 - 0.2) =
        // 0.5.
        reader.Apply(frame, 1, Pad(new Vector2(0.6f, 0)), null);
        Assert.Equal(0.5f, frame.StickX, 4);

        // The default state is unconnected; coming after connected ones in the same reader, it
        // counts as a loss, and no button may remain set.
        reader.Apply(frame, 1, GamePadState.Default, null);
        Assert.True(frame.PadLost);
        Assert.False(frame.PadConnected);
        Assert.Equal(PadButton.None, frame.PadButtons);
    }

    [Theory]
    [InlineData("Xbox Wireless Controller", PadStyle.Xbox)]
    [InlineData("PS4 Controller", PadStyle.PlayStation)]
    [InlineData("DualSense Wireless Controller", PadStyle.PlayStation)]
    [InlineData("Nintendo Switch Pro Controller", PadStyle.Switch)]
    [InlineData("Joy-Con (L/R)", PadStyle.Switch)]
    [InlineData("Steam Deck", PadStyle.Xbox)]
    [InlineData(null, PadStyle.Xbox)]
    public void A_controller_s_name_gives_its_face_buttons(string? name, PadStyle style) =>
        Assert.Equal(style, PadReader.StyleOf(name));
}
