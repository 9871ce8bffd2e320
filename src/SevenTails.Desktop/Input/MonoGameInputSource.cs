using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using SevenTails.Engine;

namespace SevenTails.Desktop.Input;

/// <summary>
/// The engine's input seam on MonoGame: the mouse as the pointer (window pixels, left button, wheel)
/// the keys newly pressed this frame and the controller that plays. The devices are read only while the window is active;
/// while it is not, the pointer is released and counts as outside, and on return nothing that
/// happened meanwhile (wheel turns, keys already held) is reported as new.
/// </summary>
public sealed class MonoGameInputSource : IInputSource
{
    /// <summary>Wheel units per notch, as MonoGame reports them.</summary>
    const float WheelUnitsPerNotch = 120f;

    readonly Func<bool> _isActive;
    readonly PadReader _pads = new();
    readonly Func<Point>? _windowSize;
    KeyboardState _lastKeys;
    int _lastWheel;
    bool _wasActive;

    /// <param name="isActive">Whether the window has the focus (<c>Game.IsActive</c>).</param>
    /// <param name="windowSize">
    /// The window's client size in pixels (<c>Window.ClientBounds.Size</c>), to tell when the pointer is
    /// outside. Without it the pointer counts as inside unless it is left of or above the window.
    /// </param>
    public MonoGameInputSource(Func<bool> isActive, Func<Point>? windowSize = null)
    {
        _isActive = isActive;
        _windowSize = windowSize;
    }

    public void Poll(InputFrame frame)
    {
        if (!_isActive())
        {
            Deactivate(frame);
            return;
        }
        Apply(frame, Mouse.GetState(), Keyboard.GetState(), _windowSize?.Invoke());
        _pads.Poll(frame);
    }

    public void Rumble(float strength, float seconds) => _pads.Rumble(strength, seconds);

    /// <summary>Fills the frame from device states read while the window is active.</summary>
    internal void Apply(InputFrame frame, in MouseState mouse, in KeyboardState keys, Point? windowSize)
    {
        if (!_wasActive)
        {
            _lastWheel = mouse.ScrollWheelValue;
            _lastKeys = keys;
            _wasActive = true;
        }
        frame.PointerX = mouse.X;
        frame.PointerY = mouse.Y;
        frame.PointerDown = mouse.LeftButton == ButtonState.Pressed;
        frame.PointerInside = mouse.X >= 0 && mouse.Y >= 0
            && (windowSize is not Point size || (mouse.X < size.X && mouse.Y < size.Y));
        frame.Wheel = (mouse.ScrollWheelValue - _lastWheel) / WheelUnitsPerNotch;
        _lastWheel = mouse.ScrollWheelValue;

        frame.AltDown = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        var map = KeyMap.Keys;
        for (int i = 0; i < map.Length; i++)
        {
            var (device, key) = map[i];
            if (!keys.IsKeyDown(device)) continue;
            if (!_lastKeys.IsKeyDown(device) && !frame.KeysPressed.Contains(key)) frame.KeysPressed.Add(key);
            if (!frame.KeysHeld.Contains(key)) frame.KeysHeld.Add(key);
        }
        _lastKeys = keys;
    }

    /// <summary>The window lost the focus: the pointer lets go and leaves.</summary>
    internal void Deactivate(InputFrame frame)
    {
        frame.PointerDown = false;
        frame.PointerInside = false;
        frame.AltDown = false;
        frame.PadButtons = PadButton.None;
        frame.StickX = frame.StickY = 0;
        _wasActive = false;
    }
}
