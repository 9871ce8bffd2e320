using SevenTails.Game.Ads;
using SevenTails.Game.Analytics;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;


namespace SevenTails.Game.Startup;

/// <summary>
/// Everything class-wide in the game (managers, loaded tables, start-up values) back to how a fresh
/// process begins. The tests run many games, one after another, in one process.
/// </summary>
internal static class StaticState
{
    internal static void Reset()
    {
        LanguageManager._instance = null;
        ArtResourceManager._instance = null;
        LevelManager._instance = null;
        CharacterManager._instance = null;
        VoiceManager._instance = null;
        TimeClock.Instance = null;
        levelConfig.instance = null;
        languageConfig.instance = null;
        CharacterConfig.instance = null;
        artResourceConfig.instance = null;
        dialogueFaces.instance = null;
        DialogueFaces.ResetClassWide();
        GameInit.ResetClassWide();
        UI.UIManager._instance = null;
        UI.UIManager.applicationIsQuiting = false;
        UI.PanelManager.Instance = null;
        UI.ClassRegistry.Reset();
        MyAd.Instance = null!;
        OnAd.ResetClassWide();
        TTAd.ResetClassWide();
        GdtAd.Instance = null!;
        Td.ResetClassWide();
        PlayData.ResetClassWide();
    }
}
