using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Windows;

namespace SevenTails.Game.Startup;

/// <summary>
/// The start-up settings component of the start scene. At creation it reads the player's stored
/// settings into the class-wide values that the rest of the game consults: the text manager reads
/// <see cref="language"/> and the sound manager <see cref="voice"/> before their first frames, so
/// this component is made before them. The scene sets the per-object values (debug switch, channel,
/// default language) when it adds the component, before its creation call runs.
/// </summary>
public sealed partial class GameInit : Component
{
    /// <summary>Debug build switch, set on the scene object; copied to <see cref="isDebug"/> at creation.</summary>
    public bool _isDebug;

    /// <summary>Debug flag read by the ads and the level play window.</summary>
    public static bool isDebug;

    /// <summary>Distribution channel name, set on the scene object; copied to <see cref="defaultPlatform"/>.</summary>
    public string _defaultPlatform = "";

    /// <summary>Channel name passed to the analytics service when it starts.</summary>
    public static string defaultPlatform = "";

    /// <summary>The store's review page of the game, set on the scene object; copied to <see cref="reviewURL"/>.</summary>
    public string _reviewURL = "";

    /// <summary>The review page the end window opens after the last level.</summary>
    public static string reviewURL = "";

    /// <summary>The language used when none is stored: "ch", "en" or "tw".</summary>
    public string defaultLanguage = "ch";

    /// <summary>The language in force at start; the text manager reads it once.</summary>
    public static string language = "ch";

    /// <summary>True while the player has not finished the first-time guide.</summary>
    public static bool isGuide = true;

    /// <summary>The sound switch at start; the sound manager reads it once.</summary>
    public static bool voice = true;

    protected override void Awake()
    {
        var settings = Runtime.Settings;
        defaultPlatform = _defaultPlatform;
        reviewURL = _reviewURL;
        language = StartLanguage(settings.GetString(LanguageManager.LanguageKey, defaultLanguage), settings.HasKey(LanguageManager.LanguageKey));
        isDebug = _isDebug;
        // Any stored value other than 1 counts as off.
        voice = settings.GetInt(VoiceManager.VoiceKey, 1) == 1;
        isGuide = settings.GetInt(LevelContentWin.GuideKey, 1) == 1;
    }

    /// <summary>
    /// The language to start in: the stored one, or the default when none is stored. A code that is
    /// none of the three would show no text at all, so a stored one gives way to the default and a
    /// default one to "ch", each said in the log; what is stored stays until the player switches.
    /// </summary>
    string StartLanguage(string chosen, bool stored)
    {
        if (IsLanguage(chosen)) return chosen;
        string instead = stored && IsLanguage(defaultLanguage) ? defaultLanguage : "ch";
        Log.Error($"GameInit: the {(stored ? "stored" : "default")} language '{chosen}' is not ch, en or tw; the game shows its texts in '{instead}'");
        return instead;
    }

    static bool IsLanguage(string code) => code is "ch" or "en" or "tw";

    /// <summary>Back to the values of a fresh process (the tests run many games in one).</summary>
    internal static void ResetClassWide()
    {
        isDebug = false;
        defaultPlatform = "";
        reviewURL = "";
        language = "ch";
        isGuide = true;
        voice = true;
        isLogoEnd = false;
        screenWidth = screenHeight = 0;
        widthRate = heightRate = 0;
    }
}
