namespace SevenTails.Engine;

/// <summary>The keys the game and its tools read.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Escape, Enter, Space, Tab, Backspace, Left, Right, Up, Down, PageUp, PageDown,
}

/// <summary>A controller's buttons, by their place on an Xbox-style pad (A is the bottom face button).</summary>
[Flags]
public enum PadButton
{
    None = 0,
    A = 1 << 0, B = 1 << 1, X = 1 << 2, Y = 1 << 3,
    Start = 1 << 4, Back = 1 << 5,
    LeftShoulder = 1 << 6, RightShoulder = 1 << 7,
    DPadUp = 1 << 8, DPadDown = 1 << 9, DPadLeft = 1 << 10, DPadRight = 1 << 11,
}

/// <summary>Whose face buttons a controller has, for the glyphs a screen shows.</summary>
public enum PadStyle { Xbox, PlayStation, Switch }

/// <summary>The device the player used last: the pointer, the keys or a controller.</summary>
public enum InputDevice { Pointer, Keys, Pad }

/// <summary>What the host read from the devices this frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in window pixels.</summary>
    public float PointerX;
    public float PointerY;
    public bool PointerDown;
    public bool PointerInside = true;
    /// <summary>Wheel movement this frame, in notches; positive scrolls up.</summary>
    public float Wheel;
    public readonly List<Key> KeysPressed = new(8);
    /// <summary>The keys held down this frame (the arrows move the scene's cursor while held).</summary>
    public readonly List<Key> KeysHeld = new(8);
    /// <summary>Whether an Alt key is held (Alt+Enter is the full-screen key, not Enter).</summary>
    public bool AltDown;

    /// <summary>Whether a controller plays (the first one to press a button since none did).</summary>
    public bool PadConnected;
    /// <summary>The playing controller's held buttons.</summary>
    public PadButton PadButtons;
    /// <summary>Its left stick, each axis in -1..1, past its dead zone; positive is right and down.</summary>
    public float StickX, StickY;
    public PadStyle PadStyle;
    /// <summary>The playing controller went away this frame (unplugged, out of battery).</summary>
    public bool PadLost;

    internal void ClearEvents()
    {
        Wheel = 0;
        KeysPressed.Clear();
        KeysHeld.Clear();
        PadLost = false;
    }
}

/// <summary>The host's devices: fills the frame's input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);

    /// <summary>Shakes the playing controller, if it can; <paramref name="strength"/> is 0..1.</summary>
    void Rumble(float strength, float seconds) { }
}

/// <summary>No devices: headless runs.</summary>
public sealed class NoInput : IInputSource
{
    public void Poll(InputFrame frame) { }
}

/// <summary>
/// The frame's pointer and keys, as the game and the UI toolkit read them. Scripted input (the script
/// driver, tests) takes the pointer over: while <see cref="Scripted"/> is set, the real pointer is not
/// read, and injected presses and releases are applied one per frame, in order, so that a press and
/// its release always fall on different frames, as a person's would.
/// </summary>
public sealed class InputState
{
    readonly IInputSource _source;
    readonly InputFrame _frame = new();
    readonly Queue<(float X, float Y, bool Down)> _pointerEvents = new();
    readonly List<Key> _injectedKeys = new();
    bool _injectedAlt, _injectedAltThisFrame;
    bool _wasDown;
    float _injectedWheel;
    readonly Queue<PadButton> _injectedPad = new();
    PadButton _injectedHeld;
    float _injectedStickX, _injectedStickY, _injectedStickSeconds;
    bool _injectedPadLost;
    PadButton _lastPadButtons;
    float _lastRealX = float.NaN, _lastRealY = float.NaN;

    internal InputState(IInputSource source) => _source = source;

    /// <summary>While true, the pointer comes from injected events only.</summary>
    public bool Scripted { get; set; }

    public float PointerX { get; private set; }
    public float PointerY { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public bool PointerInside { get; private set; } = true;
    public float Wheel { get; private set; }

    /// <summary>Whether a controller plays (a real one, or one the script driver plays with).</summary>
    public bool PadConnected { get; private set; }
    /// <summary>The controller's buttons held this frame, and those newly pressed.</summary>
    public PadButton PadHeld { get; private set; }
    public PadButton PadPressed { get; private set; }
    /// <summary>The left stick, each axis in -1..1; positive is right and down.</summary>
    public float StickX { get; private set; }
    public float StickY { get; private set; }
    public PadStyle PadStyle { get; private set; }
    /// <summary>The controller in use went away this frame.</summary>
    public bool PadLost { get; private set; }
    /// <summary>What the player used last; starts as the pointer.</summary>
    public InputDevice LastDevice { get; private set; }
    /// <summary>Whether the real pointer moved or pressed this frame (a player back on the mouse).</summary>
    public bool PointerMoved { get; private set; }
    /// <summary>Rumbles asked for so far (for tests; the host's controller shakes).</summary>
    public int RumbleCount { get; private set; }

    public bool GetPadDown(PadButton button) => (PadPressed & button) != 0;

    /// <summary>Shakes the playing controller briefly; nothing without one.</summary>
    public void Rumble(float strength, float seconds)
    {
        if (!PadConnected) return;
        RumbleCount++;
        _source.Rumble(strength, seconds);
    }

    public bool GetKeyDown(Key key)
    {
        var keys = _frame.KeysPressed;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }

    public IReadOnlyList<Key> KeysPressed => _frame.KeysPressed;

    /// <summary>Whether the key is held this frame (pressed now or earlier).</summary>
    public bool GetKeyHeld(Key key)
    {
        var keys = _frame.KeysHeld;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return GetKeyDown(key);
    }

    /// <summary>Whether an Alt key is held this frame.</summary>
    public bool AltHeld => _frame.AltDown || _injectedAltThisFrame;

    /// <summary>Alt+Enter: the window's full-screen key, as F11.</summary>
    public bool FullScreenKeyDown => GetKeyDown(Key.F11) || (GetKeyDown(Key.Enter) && AltHeld);

    /// <summary>Queues a pointer move with the button state: one event is applied per frame.</summary>
    public void InjectPointer(float x, float y, bool down) => _pointerEvents.Enqueue((x, y, down));

    public void InjectKey(Key key) => _injectedKeys.Add(key);

    /// <summary>Presses a key and holds it for the given seconds of game time.</summary>
    public void InjectKeyHeld(Key key, float seconds)
    {
        _injectedKeys.Add(key);
        _heldKeys.Add((key, seconds));
    }

    readonly List<(Key Key, float Seconds)> _heldKeys = new();

    /// <summary>A key pressed with Alt held, for one frame.</summary>
    public void InjectKey(Key key, bool alt)
    {
        _injectedKeys.Add(key);
        _injectedAlt |= alt;
    }

    public void InjectWheel(float notches) => _injectedWheel += notches;

    /// <summary>Queues a controller button press: down for one frame, then up for one, one press at a time.</summary>
    public void InjectPad(PadButton button) => _injectedPad.Enqueue(button);

    /// <summary>Holds the stick at (x, y) for the given seconds of game time, then lets it go to rest.</summary>
    public void InjectStick(float x, float y, float seconds)
    {
        _injectedStickX = Math.Clamp(x, -1, 1);
        _injectedStickY = Math.Clamp(y, -1, 1);
        _injectedStickSeconds = seconds;
        _scriptedPad = true;
    }

    /// <summary>The scripted controller is unplugged (next frame).</summary>
    public void InjectPadLost()
    {
        _injectedPadLost = true;
        _injectedPad.Clear();
        _injectedStickSeconds = 0;
    }

    /// <summary>True while injected controller presses or a held stick wait to be played out.</summary>
    public bool HasPendingKeyHolds => _heldKeys.Count > 0;

    public bool HasPendingPadEvents => _injectedPad.Count > 0 || _injectedHeld != PadButton.None || _injectedStickSeconds > 1e-4f || _stickInjectedNow;

    bool _stickInjectedNow;

    bool _scriptedPad;

    /// <summary>True while injected pointer events wait to be applied.</summary>
    public bool HasPendingPointerEvents => _pointerEvents.Count > 0;

    internal void BeginFrame(float deltaTime = 0)
    {
        _frame.ClearEvents();
        _source.Poll(_frame);
        bool realPointerMoved = !Scripted && (_frame.PointerX != _lastRealX || _frame.PointerY != _lastRealY || _frame.PointerDown)
            && !float.IsNaN(_lastRealX);
        _lastRealX = _frame.PointerX;
        _lastRealY = _frame.PointerY;
        _frame.KeysPressed.AddRange(_injectedKeys);
        _injectedKeys.Clear();
        for (int i = _heldKeys.Count - 1; i >= 0; i--)
        {
            var (key, left) = _heldKeys[i];
            if (left <= 1e-4f) { _heldKeys.RemoveAt(i); continue; }
            _frame.KeysHeld.Add(key);
            _heldKeys[i] = (key, left - deltaTime);
        }
        _injectedAltThisFrame = _injectedAlt;
        _injectedAlt = false;

        if (_pointerEvents.TryDequeue(out var e))
        {
            PointerX = e.X;
            PointerY = e.Y;
            PointerDown = e.Down;
            PointerInside = true;
        }
        else if (!Scripted)
        {
            PointerX = _frame.PointerX;
            PointerY = _frame.PointerY;
            PointerDown = _frame.PointerDown;
            PointerInside = _frame.PointerInside;
        }
        Wheel = _frame.Wheel + _injectedWheel;
        _injectedWheel = 0;
        PointerPressed = PointerDown && !_wasDown;
        PointerReleased = !PointerDown && _wasDown;
        _wasDown = PointerDown;
        PointerMoved = realPointerMoved;
        PollPad(deltaTime);
        if (realPointerMoved || Wheel != 0) LastDevice = InputDevice.Pointer;
        if (KeysPressed.Count > 0) LastDevice = InputDevice.Keys;
        if (PadPressed != PadButton.None || StickX != 0 || StickY != 0) LastDevice = InputDevice.Pad;
    }

    /// <summary>The controller's frame: the host's, or the script's once a script has pressed one.</summary>
    void PollPad(float deltaTime)
    {
        PadButton held;
        if (_injectedHeld != PadButton.None) _injectedHeld = PadButton.None; // the injected press is let go
        else if (_injectedPad.TryDequeue(out var press)) { _injectedHeld = press; _scriptedPad = true; }
        float sx = _frame.StickX, sy = _frame.StickY;
        // Within a tenth of a millisecond counts as run out: frame times do not add up exactly.
        _stickInjectedNow = _injectedStickSeconds > 1e-4f;
        if (_stickInjectedNow)
        {
            sx = _injectedStickX;
            sy = _injectedStickY;
            _injectedStickSeconds -= deltaTime;
        }
        held = _frame.PadButtons | _injectedHeld;
        PadLost = _frame.PadLost || (_injectedPadLost && _scriptedPad);
        if (_injectedPadLost) { _scriptedPad = false; _injectedPadLost = false; }
        PadConnected = _frame.PadConnected || _scriptedPad;
        PadStyle = _frame.PadConnected ? _frame.PadStyle : PadStyle;
        if (!PadConnected) { held = PadButton.None; sx = sy = 0; }
        PadHeld = held;
        PadPressed = held & ~_lastPadButtons;
        _lastPadButtons = held;
        StickX = sx;
        StickY = sy;
    }

    internal void EndFrame() { }
}
