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
    /// <summary>Whether an Alt key is held (Alt+Enter is the full-screen key, not Enter).</summary>
    public bool AltDown;

    internal void ClearEvents()
    {
        Wheel = 0;
        KeysPressed.Clear();
    }
}

/// <summary>The host's devices: fills the frame's input.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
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

    public bool GetKeyDown(Key key)
    {
        var keys = _frame.KeysPressed;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return true;
        return false;
    }

    public IReadOnlyList<Key> KeysPressed => _frame.KeysPressed;

    /// <summary>Whether an Alt key is held this frame.</summary>
    public bool AltHeld => _frame.AltDown || _injectedAltThisFrame;

    /// <summary>Alt+Enter: the window's full-screen key, as F11.</summary>
    public bool FullScreenKeyDown => GetKeyDown(Key.F11) || (GetKeyDown(Key.Enter) && AltHeld);

    /// <summary>Queues a pointer move with the button state: one event is applied per frame.</summary>
    public void InjectPointer(float x, float y, bool down) => _pointerEvents.Enqueue((x, y, down));

    public void InjectKey(Key key) => _injectedKeys.Add(key);

    /// <summary>A key pressed with Alt held, for one frame.</summary>
    public void InjectKey(Key key, bool alt)
    {
        _injectedKeys.Add(key);
        _injectedAlt |= alt;
    }

    public void InjectWheel(float notches) => _injectedWheel += notches;

    /// <summary>True while injected pointer events wait to be applied.</summary>
    public bool HasPendingPointerEvents => _pointerEvents.Count > 0;

    internal void BeginFrame()
    {
        _frame.ClearEvents();
        _source.Poll(_frame);
        _frame.KeysPressed.AddRange(_injectedKeys);
        _injectedKeys.Clear();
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
    }

    internal void EndFrame() { }
}
