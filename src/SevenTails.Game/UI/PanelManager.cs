/*
 * Makes panels by registered class name, keeps them in panelDict for reuse, and moves from one to
 * the next: GoToPanel blocks touch, leaves the current panel, then enters the target, whose Enter
 * unblocks touch last.
 */
using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>Switches between panels; entering one lets input through again once its first window is up.</summary>
public sealed class PanelManager : Component
{
    public static PanelManager? Instance;
    public Dictionary<string, PanelBase> panelDict = new(StringComparer.Ordinal);
    public PanelBase? CurrentScene;
    public Queue<PanelBase> OldScenes = new();

    protected override void Awake() => Instance = this;

    public void GoToPanel(string panelName, object? param)
    {
        Stage.Current.Touchable = false;
        if (GetPanel(panelName) is null)
        {
            var created = CreatePanel(panelName);
            // The repeat check below compares this name with the requested one.
            created.PanelName = panelName;
            panelDict[panelName] = created;
        }
        if (CurrentScene is not null)
        {
            if (CurrentScene.PanelName == panelName)
            {
                Log.Error("当前场景和要到的目标重复" + panelName);
                // Nothing changes, and the UI must not stay deaf to input because of it.
                Stage.Current.Touchable = true;
                return;
            }
            // Leave runs before Enter because, with IsUnLoad set, it removes packages the new
            // panel may be about to add.
            CurrentScene.Leave();
            OldScenes.Enqueue(CurrentScene);
        }
        CurrentScene = panelDict[panelName];
        CurrentScene.Enter();
        // Set after Enter, so PanelData holds its earlier value while the first window is shown;
        // null keeps that value.
        if (param is not null) CurrentScene.PanelData = param;
    }

    public PanelBase? GetPanel(string panelName) => panelDict.GetValueOrDefault(panelName);

    public PanelBase CreatePanel(string panelName)
    {
        var made = ClassRegistry.Create(panelName);
        // A null result and an object of another type both throw here.
        return made as PanelBase ?? throw new InvalidOperationException("不存在" + panelName + "页面");
    }

    protected override void OnDestroy()
    {
        // Covers panels already left too, since leaving keeps them in panelDict.
        foreach (var p in panelDict.Values) p.OnDestroy();
    }
}
