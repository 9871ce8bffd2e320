using SevenTails.Engine;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The keys a desktop player reaches for and a controller's buttons, on the top window only (and
/// only on a window that is not on its way out):
/// <list type="bullet">
/// <item>Esc or B do what the top window's close or back button does (its open popup first, see
/// <see cref="UIBase.BackTarget"/>); Start opens the settings screen.</item>
/// <item>Tab, the arrows, the d-pad and a flick of the stick go to a window with a focus of its own
/// (<see cref="UIBase.TakeKey"/>), else move the <see cref="FocusRing"/> between the buttons.</item>
/// <item>Space, Enter or A press the focused button while the ring is up, else advance what the top
/// window offers to advance (<see cref="UIBase.AdvanceTarget"/>), each by clicking as the pointer
/// would. Enter with Alt held is the window's full-screen key, not an advance.</item>
/// <item>In a level's scene, with nothing open over it, the arrows, the d-pad and the stick move the
/// <see cref="SceneCursor"/> and Space, Enter or A tap where it stands; the shoulder buttons page
/// the prompt review.</item>
/// </list>
/// Moving the mouse hides the ring and the cursor.
/// </summary>
public sealed class KeyCommands : Component
{
    public const string Name = "KeyCommands";

    /// <summary>The stick counts as a focus move past this tilt, and again once back under the lower one.</summary>
    const float FlickOn = 0.6f, FlickOff = 0.3f;

    /// <summary>The line on screen when the controller in use is lost: plug it back in, or play on with the mouse or keys.</summary>
    public const int ControllerLostText = 3502;

    NoticeLine? _padNotice;

    /// <summary>The line on screen when the controller in use was lost (null until it first was).</summary>
    public NoticeLine? PadNotice => _padNotice;

    FocusRing? _ring;
    SceneCursor? _cursor;
    UIWindow? _ringWindow;
    LevelContentWin? _cursorLevel;
    bool _stickArmed = true;

    public FocusRing Ring => _ring ??= new FocusRing(Stage);
    public SceneCursor Cursor => _cursor ??= new SceneCursor(Stage);

    Stage Stage => Stage.Current;

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!Stage.HasCurrent) return;
        if (input.PadLost)
        {
            Runtime.Log.Info("controller: the controller in use was lost; the game waits as it was");
            (_padNotice ??= GameObject.AddComponent<NoticeLine>()).Show(ControllerLostText);
        }
        if (input.PointerMoved)
        {
            _ring?.Hide();
            _cursor?.Hide();
        }
        var top = TopWindow(Stage.Current);
        bool back = input.GetKeyDown(Key.Escape) || input.GetPadDown(PadButton.B);
        // Alt+Enter is the full-screen key (ScreenMode), not an advance.
        bool advance = input.GetKeyDown(Key.Space) || (input.GetKeyDown(Key.Enter) && !input.AltHeld) || input.GetPadDown(PadButton.A);
        bool start = input.GetPadDown(PadButton.Start);

        if (top is LevelContentWin level)
        {
            if (!ReferenceEquals(level, _cursorLevel)) { Cursor.Reset(); _cursorLevel = level; }
            if (input.GetPadDown(PadButton.LeftShoulder)) Stage.Current.Click(level.ReviewButton(back: true));
            if (input.GetPadDown(PadButton.RightShoulder)) Stage.Current.Click(level.ReviewButton(back: false));
            if (level.SceneTakesCursor && !start)
            {
                _ring?.Hide();
                SceneFrame(level, input, advance, back);
                return;
            }
        }
        _cursor?.Hide();
        // A window of the platform's (an ad's panel or its video break) over the game's: the ring
        // alone serves its buttons, as a pointer would find them.
        var over = TopAnyWindow(Stage.Current);
        if (over is not null && over is not UIBase)
        {
            NewRingWindow(over, input);
            var key = FocusKey(input);
            if (key != Key.None) Ring.Move(over, key is Key.Up or Key.Left ? -1 : 1);
            else if (advance && _ring?.Focused is { } pressed) Stage.Current.Click(pressed);
            _ring?.Follow(over);
            return;
        }
        if (top is null) { _ring?.Hide(); return; }
        NewRingWindow(top, input);
        if (top.OwnFocusMark is { } mark) mark.Visible = input.LastDevice != InputDevice.Pointer;
        if (start && top is not SettingsWin)
        {
            UIManager.Instance.ShowWind(SettingsWin.WindowName);
            return;
        }
        var focusKey = FocusKey(input);
        if (focusKey != Key.None)
        {
            if (top.TakeKey(focusKey)) return;
            if (!top.KeepsOwnFocus) Ring.Move(top, focusKey is Key.Up or Key.Left ? -1 : 1);
        }
        else if (back || advance)
        {
            var target = back ? top.BackTarget : _ring?.Focused ?? top.AdvanceTarget;
            if (target is not null) Stage.Current.Click(target);
        }
        _ring?.Follow(TopWindow(Stage.Current));
    }

    /// <summary>A new top window: the ring, if it was up, starts on its first button.</summary>
    void NewRingWindow(UIWindow top, InputState input)
    {
        if (ReferenceEquals(top, _ringWindow)) return;
        bool wasUp = _ring?.Focused is not null;
        _ringWindow = top;
        _ring?.Hide();
        if (wasUp && top is not UIBase { KeepsOwnFocus: true } && input.LastDevice != InputDevice.Pointer) Ring.Move(top, 1);
    }

    void SceneFrame(LevelContentWin level, InputState input, bool advance, bool back)
    {
        var cursor = Cursor;
        var stage = Stage.Current;
        bool wasShown = cursor.Shown;
        bool moved = cursor.Move(input, stage, Runtime.Time.DeltaTime);
        if (moved || advance) cursor.Show(stage);
        if (advance && wasShown) cursor.Tap(input, stage);
        if (back && level.BackTarget is { } target) stage.Click(target);
    }

    static readonly Key[] FocusKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right];

    Key FocusKey(InputState input)
    {
        foreach (var key in FocusKeys) if (input.GetKeyDown(key)) return key;
        if (input.GetPadDown(PadButton.DPadUp)) return Key.Up;
        if (input.GetPadDown(PadButton.DPadDown)) return Key.Down;
        if (input.GetPadDown(PadButton.DPadLeft)) return Key.Left;
        if (input.GetPadDown(PadButton.DPadRight)) return Key.Right;
        float sx = input.StickX, sy = input.StickY;
        float tilt = MathF.Max(MathF.Abs(sx), MathF.Abs(sy));
        if (!_stickArmed) { if (tilt < FlickOff) _stickArmed = true; return Key.None; }
        if (tilt < FlickOn) return Key.None;
        _stickArmed = false;
        return MathF.Abs(sx) > MathF.Abs(sy) ? (sx < 0 ? Key.Left : Key.Right) : (sy < 0 ? Key.Up : Key.Down);
    }

    /// <summary>The window drawn above the others, the game's or the platform's, unless it is hiding.</summary>
    static UIWindow? TopAnyWindow(Stage stage)
    {
        var root = stage.Root;
        for (int i = root.NumChildren - 1; i >= 0; i--)
            if (root.GetChildAt(i) is UIWindow { IsVisibleSelf: true } window && !IsAdPanel(window, stage)) return window.IsHiding ? null : window;
        return null;
    }

    /// <summary>
    /// A platform's window smaller than the stage (a banner, a feed ad) stands beside the game's
    /// windows, not over them: the keys and the ring pass it by for the game's top window.
    /// </summary>
    static bool IsAdPanel(UIWindow window, Stage stage) => window is not UIBase && (window.Width < stage.Width || window.Height < stage.Height);

    /// <summary>The game window drawn above the others, unless it is hiding.</summary>
    public static UIBase? TopWindow(Stage stage)
    {
        var root = stage.Root;
        for (int i = root.NumChildren - 1; i >= 0; i--)
        {
            if (root.GetChildAt(i) is not UIWindow window || !window.IsVisibleSelf || IsAdPanel(window, stage)) continue;
            return window is UIBase { IsHiding: false } game ? game : null;
        }
        return null;
    }
}
