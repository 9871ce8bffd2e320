using System.Diagnostics;
using Microsoft.Xna.Framework.Input;
using SevenTails.Engine;

namespace SevenTails.Desktop.Input;

/// <summary>
/// Controllers through MonoGame's GamePad API (SDL's controller mappings give Xbox, PlayStation and
/// Switch-style pads the same button places). Controllers may come and go at any time; none plays
/// until one presses a button, and then that one plays until it is unplugged, when the frame says it
/// was lost and the next one to press a button plays. The stick gets a radial dead zone of its own.
/// </summary>
sealed class PadReader
{
    /// <summary>Controller slots looked at; a player has one or two.</summary>
    internal const int Slots = 4;
    const float DeadZone = 0.2f;

    int _playing = -1, _nextSlot;
    PadStyle _style;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _rumbleUntil = -1;

    /// <summary>Reads the slots this frame.</summary>
    public void Poll(InputFrame frame)
    {
        if (_rumbleUntil >= 0 && _clock.Elapsed.TotalSeconds >= _rumbleUntil)
        {
            _rumbleUntil = -1;
            if (_playing >= 0) GamePad.SetVibration(_playing, 0, 0);
        }
        if (_playing >= 0)
        {
            var state = GamePad.GetState(_playing, GamePadDeadZone.None);
            Apply(frame, _playing, state, null);
            return;
        }
        // With none playing, one slot a frame is looked at for a press: a press lasts several frames,
        // and a game with no controller pays for one look a frame.
        _nextSlot = (_nextSlot + 1) % Slots;
        var free = GamePad.GetState(_nextSlot, GamePadDeadZone.None);
        if (free.IsConnected && ButtonsOf(free) != PadButton.None)
        {
            Apply(frame, _nextSlot, free, GamePad.GetCapabilities(_nextSlot).DisplayName);
            return;
        }
        frame.PadConnected = false;
        frame.PadButtons = PadButton.None;
        frame.StickX = frame.StickY = 0;
    }

    /// <summary>Fills the frame from the playing (or newly pressing) controller's state.</summary>
    internal void Apply(InputFrame frame, int slot, in GamePadState state, string? name)
    {
        if (!state.IsConnected)
        {
            if (_playing == slot) frame.PadLost = true;
            _playing = -1;
            frame.PadConnected = false;
            frame.PadButtons = PadButton.None;
            frame.StickX = frame.StickY = 0;
            return;
        }
        if (_playing != slot)
        {
            _playing = slot;
            _style = StyleOf(name);
        }
        frame.PadConnected = true;
        frame.PadStyle = _style;
        frame.PadButtons = ButtonsOf(state);
        var (x, y) = (state.ThumbSticks.Left.X, -state.ThumbSticks.Left.Y);
        float length = MathF.Sqrt(x * x + y * y);
        if (length <= DeadZone) x = y = 0;
        else
        {
            // Rescaled past the dead zone, so the curve starts at rest and reaches 1 at the rim.
            float scaled = Math.Min(1, (length - DeadZone) / (1 - DeadZone)) / length;
            x *= scaled;
            y *= scaled;
        }
        frame.StickX = x;
        frame.StickY = y;
    }

    public void Rumble(float strength, float seconds)
    {
        if (_playing < 0) return;
        if (GamePad.SetVibration(_playing, strength, strength)) _rumbleUntil = _clock.Elapsed.TotalSeconds + seconds;
    }

    internal static PadStyle StyleOf(string? name)
    {
        if (name is null) return PadStyle.Xbox;
        if (name.Contains("PS3", StringComparison.OrdinalIgnoreCase) || name.Contains("PS4", StringComparison.OrdinalIgnoreCase)
            || name.Contains("PS5", StringComparison.OrdinalIgnoreCase) || name.Contains("PlayStation", StringComparison.OrdinalIgnoreCase)
            || name.Contains("DualShock", StringComparison.OrdinalIgnoreCase) || name.Contains("DualSense", StringComparison.OrdinalIgnoreCase))
            return PadStyle.PlayStation;
        if (name.Contains("Nintendo", StringComparison.OrdinalIgnoreCase) || name.Contains("Switch", StringComparison.OrdinalIgnoreCase)
            || name.Contains("Joy-Con", StringComparison.OrdinalIgnoreCase))
            return PadStyle.Switch;
        return PadStyle.Xbox;
    }

    static PadButton ButtonsOf(in GamePadState s)
    {
        var b = PadButton.None;
        if (s.Buttons.A == ButtonState.Pressed) b |= PadButton.A;
        if (s.Buttons.B == ButtonState.Pressed) b |= PadButton.B;
        if (s.Buttons.X == ButtonState.Pressed) b |= PadButton.X;
        if (s.Buttons.Y == ButtonState.Pressed) b |= PadButton.Y;
        if (s.Buttons.Start == ButtonState.Pressed) b |= PadButton.Start;
        if (s.Buttons.Back == ButtonState.Pressed) b |= PadButton.Back;
        if (s.Buttons.LeftShoulder == ButtonState.Pressed) b |= PadButton.LeftShoulder;
        if (s.Buttons.RightShoulder == ButtonState.Pressed) b |= PadButton.RightShoulder;
        if (s.DPad.Up == ButtonState.Pressed) b |= PadButton.DPadUp;
        if (s.DPad.Down == ButtonState.Pressed) b |= PadButton.DPadDown;
        if (s.DPad.Left == ButtonState.Pressed) b |= PadButton.DPadLeft;
        if (s.DPad.Right == ButtonState.Pressed) b |= PadButton.DPadRight;
        return b;
    }
}
