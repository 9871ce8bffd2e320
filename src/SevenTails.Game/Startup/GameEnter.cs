using System.Collections;
using SevenTails.Engine;
using SevenTails.Game.Audio;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;

namespace SevenTails.Game.Startup;

/// <summary>
/// The start-up driver: creates the managers in their order, waiting for each group to be ready, then
/// opens the default panel and starts the music once the texts, the UI archives and the logo are done.
/// Each frame it watches the debug keys H (delete all stored settings) and G (mark every level finished).
/// Neither acts on one press: each asks first (<see cref="ConfirmWin"/>, no by default), and H keeps
/// the settings file aside as "settings.json.cleared-TIME" before it wipes them, so a press by
/// mistake can be undone by hand. Before the title is up there is nothing to ask with, and the keys
/// do nothing.
/// </summary>
public sealed class GameEnter : Component
{
    protected override void Awake()
    {
        // The tables are read in the background while the first managers start.
        languageConfig.LoadAhead();
        artResourceConfig.LoadAhead();
        levelConfig.LoadAhead();
        CharacterConfig.LoadAhead();
        StartCoroutine(CreateManagers());
    }

    protected override void Start() => StartCoroutine(OpenMainScreen());

    IEnumerator CreateManagers()
    {
        Create<UIManager>(UIManager.Name);
        Create<PanelManager>("PanelManager");
        Create<LanguageManager>(LanguageManager.Name);
        yield return new WaitUntil(() => LanguageManager.Instance.IsFinishiInit());
        Create<ArtResourceManager>(ArtResourceManager.Name);
        yield return new WaitUntil(() => ArtResourceManager.Instance.IsFinishiInit());
        Create<LevelManager>(LevelManager.Name);
        Create<CharacterManager>(CharacterManager.Name);
        Log.Info("init finish");
    }

    void Create<T>(string name) where T : Component, new() => Runtime.CreateObject(name).AddComponent<T>();

    IEnumerator OpenMainScreen()
    {
        yield return new WaitUntil(() => LanguageManager.Instance.IsReadyMain());
        yield return new WaitUntil(() => UIManager.Instance.IsFinishiLoad());
        // The title's pictures are decoded while the logo plays.
        using var title = UIManager.Instance.PrefetchWindow("MainWin");
        // They are in long before the logo ends; on a machine too busy for that, the title comes at its
        // time all the same, and a picture still on its way shows when it is in.
        yield return new WaitUntil(GameInit.IsLogoEnd);
        PanelManager.Instance!.GoToPanel(UIManager.Instance.DefaultPanel, null);
        VoiceManager.Instance.PlayBgAudio("bgm");
        _canAsk = true;
    }

    bool _canAsk;

    protected override void Update()
    {
        var input = Runtime.Input;
        bool h = input.GetKeyDown(Key.H), g = input.GetKeyDown(Key.G);
        if (!h && !g) return;
        if (!_canAsk)
        {
            Log.Info("debug keys: H and G wait for the title screen");
            return;
        }
        if (h) ConfirmWin.Ask(3400, ClearSettings);
        else ConfirmWin.Ask(3401, () => LevelManager.Instance.LevelTest());
    }

    /// <summary>Keeps the settings file aside, then deletes every stored setting; what is in memory stays.</summary>
    void ClearSettings()
    {
        var settings = Runtime.Settings;
        try
        {
            if (settings.KeepCopy("cleared") is { } kept) Log.Info($"settings: kept {settings.FilePath} as {kept} before clearing it");
        }
        catch (IOException ex)
        {
            Log.Error($"settings: could not keep a copy of {settings.FilePath} ({ex.Message}); nothing was cleared");
            return;
        }
        settings.DeleteAll();
        Log.Info("已清除");
    }
}
