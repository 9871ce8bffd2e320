using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// A named stage of the game's UI: the packages it needs and the window it opens first. Entering a
/// panel adds the four loaded UI packages and shows its first window; leaving it removes its packages
/// when it says so.
/// </summary>
public abstract class PanelBase
{
    public object? PanelData;
    public string PanelName = "";

    public abstract string FirstWinName { get; }
    public abstract bool IsUnLoad { get; }
    public abstract string PackageName { get; }
    public abstract string[] AssetsGroup { get; }

    public void Enter()
    {
        var ui = UIManager.Instance;
        for (int k = 0; k < ui.UIDesAB.Count && k < ui.UIResAB.Count; k++)
            Stage.Current.AddPackage(ui.UIDesAB[k], ui.UIResAB[k]);
        ui.ShowWind(FirstWinName);
        Stage.Current.Touchable = true;
    }

    public void Leave()
    {
        if (!IsUnLoad) return;
        foreach (var path in AssetsGroup) Stage.Current.RemovePackage(path);
    }

    public void SetData(object? data)
    {
        if (data is not null) PanelData = data;
    }

    public virtual void OnDestroy() { }
}

/// <summary>The game's panel: all four packages, opening on the title screen.</summary>
public sealed class GamePanel : PanelBase
{
    public override string FirstWinName => "MainWin";
    public override bool IsUnLoad => false;
    public override string PackageName => "04_Game";
    public override string[] AssetsGroup => ["Velmo/04_Game/04_Game", "Velmo/02_Main/02_Main", "Velmo/03_Character/03_Character", "Velmo/01_Public/01_Public"];
}

/// <summary>A second panel on the main package, opening on the title screen too.</summary>
public sealed class MainPanel : PanelBase
{
    public override string FirstWinName => "MainWin";
    public override bool IsUnLoad => false;
    public override string PackageName => "02_Main";
    public override string[] AssetsGroup => ["Velmo/02_Main/02_Main"];
}
