using SevenTails.Engine;

namespace SevenTails.Game.Settings;

/// <summary>
/// The player's desktop settings beyond the sound switch and the language: the music's and the
/// effects' volumes, full screen, the text size and whether the music holds while the window is in
/// the background. Each is stored the moment it changes; the readers clamp whatever is stored to
/// what the game offers, so a hand-edited file cannot put a setting out of range.
/// </summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "musicVolume";
    public const string EffectsVolumeKey = "effectsVolume";
    public const string FullScreenKey = "fullScreen";
    public const string TextSizeKey = "textSize";
    public const string PauseInBackgroundKey = "pauseInBackground";
    public const string RumbleKey = "rumble";

    /// <summary>Whether a wrong tap shakes the controller (on unless turned off).</summary>
    public static bool Rumble => Store.GetInt(RumbleKey, 1) != 0;

    public static void SetRumble(bool on) => Store.SetInt(RumbleKey, on ? 1 : 0);

    /// <summary>Volumes go from 0 to 100 in steps of this.</summary>
    public const int VolumeStep = 10;

    /// <summary>The text sizes offered: normal, large, larger.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    static SettingsStore Store => GameRuntime.Current.Settings;

    public static int MusicVolume => Volume(MusicVolumeKey);
    public static int EffectsVolume => Volume(EffectsVolumeKey);

    static int Volume(string key) => Math.Clamp(Store.GetInt(key, 100), 0, 100) / VolumeStep * VolumeStep;

    /// <summary>The gain a volume is heard at: 0 to 1.</summary>
    public static float Gain(int volume) => Math.Clamp(volume, 0, 100) / 100f;

    public static void SetMusicVolume(int volume) => SetVolume(MusicVolumeKey, volume);
    public static void SetEffectsVolume(int volume) => SetVolume(EffectsVolumeKey, volume);

    static void SetVolume(string key, int volume)
    {
        Store.SetInt(key, Math.Clamp((int)Math.Round(volume / (double)VolumeStep) * VolumeStep, 0, 100));
        Audio.VoiceManager.Instance.SetVoiceVolume(Audio.VoiceManager.Instance.VoiceState);
    }

    /// <summary>Full screen as the window is now (a wish the window applies at its next frame).</summary>
    public static bool FullScreen => GameRuntime.Current.Window.FullScreen;

    public static void SetFullScreen(bool on)
    {
        GameRuntime.Current.Window.FullScreen = on;
        Store.SetInt(FullScreenKey, on ? 1 : 0);
    }

    /// <summary>0 normal, 1 large, 2 larger.</summary>
    public static int TextSize => Math.Clamp(Store.GetInt(TextSizeKey, 0), 0, TextScales.Length - 1);

    public static float TextScale => TextScales[TextSize];

    public static void SetTextSize(int size) => Store.SetInt(TextSizeKey, Math.Clamp(size, 0, TextScales.Length - 1));

    /// <summary>Whether the music holds while another window has the focus (on unless turned off).</summary>
    public static bool PauseInBackground => Store.GetInt(PauseInBackgroundKey, 1) == 1;

    public static void SetPauseInBackground(bool on) => Store.SetInt(PauseInBackgroundKey, on ? 1 : 0);
}
