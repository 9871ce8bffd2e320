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
    /// <summary>
    /// The bottom of the scene's play area, in the scene's own units: below it lie the prompt page and,
    /// in a narrow window, the bottom banner, which would take the popup's taps. (The popup may cover
    /// the top bar: while it is open nothing else takes a tap.)
    /// </summary>
    const float PlayBottom = 886;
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
    /// Moves the solved-step popup's panel (everything in "n34" but its full-window blocker) up or
    /// down to where it covers least of the step's reaction: what arrives counts twice what leaves,
    /// since it is what the scene becomes. A scene that says nothing leaves the panel where it is drawn.
    /// </summary>
    void PlaceStepPopup(int step)
    {
        var popup = (UIComponent)uiObjs["n34"];
        if (_popupHomeY is null)
        {
            _popupHomeY = new float[popup.NumChildren];
            for (int i = 0; i < popup.NumChildren; i++) _popupHomeY[i] = popup.GetChildAt(i).Y;
        }
        float left = float.MaxValue, right = float.MinValue, top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < popup.NumChildren; i++)
        {
            var c = popup.GetChildAt(i);
            if (c.Name == PopupBlocker) continue;
            left = MathF.Min(left, c.X);
            right = MathF.Max(right, c.X + c.Width * c.ScaleX);
            top = MathF.Min(top, _popupHomeY[i]);
            bottom = MathF.Max(bottom, _popupHomeY[i] + c.Height * c.ScaleY);
        }
        var boxes = new List<(float X0, float Y0, float X1, float Y1, float Weight)>();
        if (_scenePlayer is not null && top < bottom)
            foreach (var (box, arrives) in _scenePlayer.ChangedBoxes(step))
            {
                var (x0, y0) = GlobalToLocal(box.LocalToGlobal(0, 0).X, box.LocalToGlobal(0, 0).Y);
                var (x1, y1) = GlobalToLocal(box.LocalToGlobal(box.Width, box.Height).X, box.LocalToGlobal(box.Width, box.Height).Y);
                boxes.Add((x0, y0, x1, y1, arrives ? 2 : 1));
            }
        // The room the panel has: down to the play area's end, as the scene lies in the window now.
        float minTop = PopupGap, maxBottom = popup.Height - PopupGap;
        if (Scene is { } scene)
        {
            var end = scene.LocalToGlobal(0, PlayBottom);
            maxBottom = MathF.Min(maxBottom, GlobalToLocal(end.X, end.Y).Y);
        }
        float dy = PopupShift(left, right, top, bottom, boxes, minTop, maxBottom);
        for (int i = 0; i < popup.NumChildren; i++)
        {
            var c = popup.GetChildAt(i);
            if (c.Name != PopupBlocker) c.Y = _popupHomeY[i] + dy;
        }
        // The popup pops in about its panel's centre, so the panel grows where it will stay.
        if (top < bottom && popup.Height > 0) popup.PivotY = ((top + bottom) / 2 + dy) / popup.Height;
    }

    /// <summary>
    /// How far to move a panel (<paramref name="left"/>..<paramref name="right"/> by
    /// <paramref name="top"/>..<paramref name="bottom"/>) so that it covers the least weighted area
    /// of <paramref name="boxes"/>, never leaving <paramref name="minTop"/>..<paramref name="maxBottom"/>
    /// (a panel pushed under the bottom banner could not be closed, and the level could not go on):
    /// tried where it is drawn, against either end of that room, and just above and below each box;
    /// of equal choices the nearest wins. Where it is drawn is kept when nothing moves or the room is too small.
    /// </summary>
    internal static float PopupShift(float left, float right, float top, float bottom, IReadOnlyList<(float X0, float Y0, float X1, float Y1, float Weight)> boxes, float minTop, float maxBottom)
    {
        if (boxes.Count == 0) return 0;
        float Covered(float dy)
        {
            float sum = 0;
            foreach (var b in boxes)
            {
                float w = MathF.Min(right, b.X1) - MathF.Max(left, b.X0);
                float h = MathF.Min(bottom + dy + PopupGap, b.Y1) - MathF.Max(top + dy - PopupGap, b.Y0);
                if (w > 0 && h > 0) sum += w * h * b.Weight;
            }
            return sum;
        }
        float lowest = minTop - top, highest = maxBottom - bottom;
        if (lowest > highest) return 0;
        var tries = new List<float> { 0, lowest, highest };
        foreach (var b in boxes)
        {
            tries.Add(b.Y0 - PopupGap - bottom);
            tries.Add(b.Y1 + PopupGap - top);
        }
        float best = Math.Clamp(0, lowest, highest), bestCover = float.MaxValue;
        foreach (float t in tries)
        {
            if (t < lowest || t > highest) continue;
            float cover = Covered(t);
            if (cover < bestCover - 0.5f || (MathF.Abs(cover - bestCover) <= 0.5f && MathF.Abs(t) < MathF.Abs(best))) { best = t; bestCover = cover; }
        }
        return best;
    }

    public override void Dispose()
    {
        if (_motionSetting is not null && _onMotionChanged is not null) _motionSetting.Changed -= _onMotionChanged;
        _onMotionChanged = null;
        _comingFace?.Dispose(); // left in the middle of a change of speaker
        _comingFace = null;
        base.Dispose();
    }
}
