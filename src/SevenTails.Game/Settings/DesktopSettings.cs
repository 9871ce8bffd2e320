using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.Settings;

/// <summary>
/// The player's desktop settings at start: full screen as it was left (at creation, so the window
/// changes before the title), the text size (once the stage is there). Each frame it watches F11 and
/// Alt+Enter, which switch full screen and store it on any screen, as the settings screen's switch does.
/// </summary>
public sealed class DesktopSettings : Component
{
    public const string Name = "DesktopSettings";

    protected override void Awake()
    {
        if (Runtime.Settings.GetInt(PlayerSettings.FullScreenKey, 0) == 1) Runtime.Window.FullScreen = true;
    }

    protected override void Start()
    {
        if (Stage.HasCurrent) Stage.Current.TextScale = PlayerSettings.TextScale;
    }

    protected override void Update()
    {
        if (Runtime.Input.FullScreenKeyDown) PlayerSettings.SetFullScreen(!Runtime.Window.FullScreen);
    }

    /// <summary>Stores a text size and lays every growing text out again in it.</summary>
    public static void SetTextSize(Stage stage, int size)
    {
        PlayerSettings.SetTextSize(size);
        stage.TextScale = PlayerSettings.TextScale;
    }
}
