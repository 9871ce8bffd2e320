using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The free cursor over a level's scene, for a controller's stick and d-pad and for the arrow keys.
/// Its speed depends on the input alone, never on what lies under it: it does not snap to, slow on or
/// light up any object, since that would give the answer away. The stick's curve is the tilt squared
/// (fine placing near rest), and full tilt crosses the window's width in about a second; a d-pad or
/// arrow press nudges it a few units and a held one speeds up to the same full speed. A tap is a real
/// pointer press and release where it stands, so hit testing, wrong taps and their cost are a click's.
/// </summary>
public sealed class SceneCursor
{
    /// <summary>Seconds to cross the window's width at full tilt.</summary>
    public const float CrossingSeconds = 1f;
    /// <summary>Units a single arrow press moves the cursor.</summary>
    public const float Nudge = 6f;
    /// <summary>Seconds a held arrow takes to reach full speed, after a short pause.</summary>
    const float HoldPause = 0.2f, HoldRamp = 0.6f;

    readonly UIComponent _mark;
    float _heldFor;

    public SceneCursor(Stage stage)
    {
        _mark = new UIComponent(stage) { Name = "sceneCursor", Touchable = false, Visible = false };
        var dark = new Color4(0.08f, 0.06f, 0.12f, 1);
        var light = Color4.White;
        // A cross with a hollow middle, dark around light, so the point under it stays in sight.
        (float X, float Y, float W, float H, Color4 C)[] bars =
        [
            (-22, -4, 16, 8, dark), (6, -4, 16, 8, dark), (-4, -22, 8, 16, dark), (-4, 6, 8, 16, dark),
            (-20, -2, 12, 4, light), (8, -2, 12, 4, light), (-2, -20, 4, 12, light), (-2, 8, 4, 12, light),
        ];
        foreach (var (x, y, w, h, c) in bars)
        {
            var g = new UIGraph(stage) { Color = c, Touchable = false };
            g.SetXY(x, y);
            g.SetSize(w, h);
            _mark.AddChild(g);
        }
    }

    /// <summary>Where the cursor points, in stage units.</summary>
    public float X { get; private set; } = float.NaN;
    public float Y { get; private set; } = float.NaN;
    public bool Shown => _mark.Visible;

    /// <summary>Shows the cursor, first at the window's centre.</summary>
    public void Show(Stage stage)
    {
        if (float.IsNaN(X)) { X = stage.Width / 2; Y = stage.Height / 2; }
        var root = stage.Root;
        if (_mark.Parent is null || root.GetChildIndex(_mark) != root.NumChildren - 1) root.AddChild(_mark);
        _mark.Visible = true;
        _mark.SetXY(X, Y);
    }

    public void Hide() => _mark.Visible = false;

    /// <summary>Forgets its place: a new level starts the cursor at the centre again.</summary>
    public void Reset() { X = Y = float.NaN; _heldFor = 0; }

    /// <summary>How far the stick's tilt moves the cursor in a frame: the tilt squared, times full speed.</summary>
    public static (float Dx, float Dy) StickStep(float sx, float sy, float width, float dt)
    {
        float tilt = MathF.Min(1, MathF.Sqrt(sx * sx + sy * sy));
        if (tilt <= 0) return (0, 0);
        float speed = width / CrossingSeconds * tilt * tilt;
        return (sx / tilt * speed * dt, sy / tilt * speed * dt);
    }

    /// <summary>Moves the cursor from this frame's input; true when anything moved it.</summary>
    public bool Move(InputState input, Stage stage, float dt)
    {
        float width = stage.Width;
        var (dx, dy) = StickStep(input.StickX, input.StickY, width, dt);
        int ax = Axis(input, Key.Left, Key.Right, PadButton.DPadLeft, PadButton.DPadRight, out bool pressX);
        int ay = Axis(input, Key.Up, Key.Down, PadButton.DPadUp, PadButton.DPadDown, out bool pressY);
        if (ax != 0 || ay != 0)
        {
            _heldFor += dt;
            float ramp = Math.Clamp((_heldFor - HoldPause) / HoldRamp, 0, 1);
            float speed = width / CrossingSeconds * ramp * ramp;
            dx += ax * (pressX ? Nudge : speed * dt);
            dy += ay * (pressY ? Nudge : speed * dt);
        }
        else _heldFor = 0;
        if (dx == 0 && dy == 0) return false;
        if (float.IsNaN(X)) { X = width / 2; Y = stage.Height / 2; }
        X = Math.Clamp(X + dx, 0, width);
        Y = Math.Clamp(Y + dy, 0, stage.Height);
        _mark.SetXY(X, Y);
        return true;
    }

    static int Axis(InputState input, Key less, Key more, PadButton padLess, PadButton padMore, out bool pressed)
    {
        pressed = input.GetKeyDown(less) || input.GetKeyDown(more) || input.GetPadDown(padLess | padMore);
        bool l = input.GetKeyHeld(less) || (input.PadHeld & padLess) != 0;
        bool m = input.GetKeyHeld(more) || (input.PadHeld & padMore) != 0;
        return l == m ? 0 : l ? -1 : 1;
    }

    /// <summary>Taps where the cursor stands: a pointer press there and its release on the next frame.</summary>
    public void Tap(InputState input, Stage stage)
    {
        var (x, y) = stage.StageToWindow(X, Y);
        input.InjectPointer(x, y, false);
        input.InjectPointer(x, y, true);
        input.InjectPointer(x, y, false);
    }
}
