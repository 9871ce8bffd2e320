using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// The scene answers the player: a right tap plays the solved step's reaction in the scene while the
/// solved-step popup stands clear of where it plays, the idle loops run while nothing else moves the
/// scene, and the "reduced motion" choice (a toggle in the settings panel) stills the loops and turns
/// the reactions into fades. The window is made anew for every level played, so a replay begins from
/// the scene's first state.
/// </summary>
public sealed partial class LevelContentWin
{
    /// <summary>The settings panel's reduced-motion toggle and its text.</summary>
    public const string MotionToggle = "motion";
    public const int MotionText = 3100;
    /// <summary>The solved-step popup keeps at least this far from the reaction and from the window's edges.</summary>
    const float PopupGap = 12;
    const string PopupBlocker = "blocker";

    ScenePlayer? _scenePlayer;
    MotionSetting? _motionSetting;
    Action<bool>? _onMotionChanged;
    float[]? _popupHomeY;

    /// <summary>The scene's states as they play (null until the scene is loaded).</summary>
    public ScenePlayer? ScenePlayer => _scenePlayer;

    /// <summary>Starts the scene's life once its triggers are wired: loops on, unless motion is reduced.</summary>
    void SceneLoad()
    {
        _motionSetting = MotionSetting.Of(Stage.Runtime);
        if (Scene is { } scene) _scenePlayer = new ScenePlayer(scene, _motionSetting.Reduced);
        _onMotionChanged = reduced =>
        {
            if (_scenePlayer is not null) _scenePlayer.ReducedMotion = reduced;
            RefreshMotion();
        };
        _motionSetting.Changed += _onMotionChanged;
        SettingsChild(MotionToggle).OnClick.Add(() => _motionSetting.SetReduced(!_motionSetting.Reduced));
        RefreshMotion();
    }

    /// <summary>The toggle shows the stored choice.</summary>
    void RefreshMotion()
    {
        if (SettingsPanel.GetChild(MotionToggle) is UIButton toggle && _motionSetting is not null) toggle.Selected = _motionSetting.Reduced;
    }

    void RefreshMotionText()
    {
        if (SettingsPanel.GetChild(MotionToggle) is UIButton toggle) toggle.Title = LanguageManager.Instance.GetString(MotionText) ?? "";
    }

    /// <summary>The solved step's reaction plays, and the popup that has just opened moves off it.</summary>
    void SceneStepSolved(int step)
    {
        _scenePlayer?.PlayStep(step);
        PlaceStepPopup(step);
    }

    /// <summary>
    /// Moves the solved-step popup's panel (everything in "n34" but its full-window blocker) above or
    /// below where the step's reaction plays, whichever has room; with room on neither side, wherever
    /// it covers the least of it. A reaction with no place given leaves the panel where it is drawn.
    /// </summary>
    void PlaceStepPopup(int step)
    {
        var popup = (UIComponent)uiObjs["n34"];
        if (_popupHomeY is null)
        {
            _popupHomeY = new float[popup.NumChildren];
            for (int i = 0; i < popup.NumChildren; i++) _popupHomeY[i] = popup.GetChildAt(i).Y;
        }
        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < popup.NumChildren; i++)
        {
            var c = popup.GetChildAt(i);
            if (c.Name == PopupBlocker) continue;
            top = MathF.Min(top, _popupHomeY[i]);
            bottom = MathF.Max(bottom, _popupHomeY[i] + c.Height * c.ScaleY);
        }
        float dy = 0;
        if (top < bottom && _scenePlayer?.ChangedBox(step) is { Width: > 0, Height: > 0 } box && Scene is { } scene)
        {
            var (_, y0) = GlobalToLocal(scene.LocalToGlobal(box.X, box.Y).X, scene.LocalToGlobal(box.X, box.Y).Y);
            var (_, y1) = GlobalToLocal(scene.LocalToGlobal(box.X, box.Y + box.Height).X, scene.LocalToGlobal(box.X, box.Y + box.Height).Y);
            dy = PopupShift(top, bottom, y0, y1, popup.Height);
        }
        for (int i = 0; i < popup.NumChildren; i++)
        {
            var c = popup.GetChildAt(i);
            if (c.Name != PopupBlocker) c.Y = _popupHomeY[i] + dy;
        }
    }

    /// <summary>How far to move a panel spanning <paramref name="top"/>..<paramref name="bottom"/> so that it covers least of <paramref name="y0"/>..<paramref name="y1"/>.</summary>
    internal static float PopupShift(float top, float bottom, float y0, float y1, float height)
    {
        if (bottom + PopupGap <= y0 || top - PopupGap >= y1) return 0;
        float above = y0 - PopupGap - bottom, below = y1 + PopupGap - top;
        bool aboveFits = top + above >= PopupGap, belowFits = bottom + below <= height - PopupGap;
        if (aboveFits && belowFits) return MathF.Abs(above) <= MathF.Abs(below) ? above : below;
        if (aboveFits) return above;
        if (belowFits) return below;
        // No room either side: against the edge where less of the reaction is covered.
        float toTop = PopupGap - top, toBottom = height - PopupGap - bottom;
        float coverTop = Math.Max(0, MathF.Min(bottom + toTop, y1) - MathF.Max(top + toTop, y0));
        float coverBottom = Math.Max(0, MathF.Min(bottom + toBottom, y1) - MathF.Max(top + toBottom, y0));
        return coverTop <= coverBottom ? toTop : toBottom;
    }

    public override void Dispose()
    {
        if (_motionSetting is not null && _onMotionChanged is not null) _motionSetting.Changed -= _onMotionChanged;
        _onMotionChanged = null;
        base.Dispose();
    }
}
