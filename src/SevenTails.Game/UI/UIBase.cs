using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The base of every game window. The first time it is shown it builds its content from its layout
/// (item <see cref="WinName"/> of package <see cref="PanelName"/>) and collects the layout's direct
/// children, controllers and the transitions named by <see cref="TionNameArray"/> into three lookups by
/// name. Hook order (called by the toolkit): initialisation once at the first show; then at every show
/// the show animation, which by default runs the shown hook; at every hide the hide animation, which by
/// default takes the window off at once and runs the hidden hook.
/// </summary>
public abstract class UIBase : UIWindow
{
    public string CloseBtnName = "Btn_Close";
    public string DragAreanName = "Img_DragArea";
    public Dictionary<string, UIObject> uiObjs = new(StringComparer.Ordinal);
    public Dictionary<string, Controller> uiCtrls = new(StringComparer.Ordinal);
    public Dictionary<string, Transition> uiTions = new(StringComparer.Ordinal);
    public object? WinData;
    public bool IsNeedShowAni;
    public bool IsNeedHideAni;

    protected UIBase() : base(Stage.Current) { }

    /// <summary>The window's name: its class name and its layout item.</summary>
    public abstract string WinName { get; }

    /// <summary>The package holding the layout.</summary>
    public abstract string PanelName { get; }

    /// <summary>What the window's code needs of its layout; checked when the window is made.</summary>
    public virtual WindowContract? Contract => null;

    /// <summary>The transitions the window needs; none by default.</summary>
    public virtual string[]? TionNameArray => null;

    public object? GetData() => WinData;

    public void GetData(object? data) => WinData = data;

    public virtual void OnBtnClose() { }

    /// <summary>
    /// What Esc clicks while this window is the top one: the open popup's close button first, else
    /// the window's close or back button. The close button by default; null: Esc does nothing here.
    /// </summary>
    public virtual UIObject? BackTarget => CloseButton;

    /// <summary>What Space and Enter click while this window is the top one (a dialogue line); none by default.</summary>
    public virtual UIObject? AdvanceTarget => null;

    /// <summary>
    /// Tab or an arrow key while this window is the top one: a window with a keyboard focus moves it
    /// (or changes the focused control) and says true; false lets the key do nothing.
    /// </summary>
    public virtual bool TakeKey(Engine.Key key) => false;

    /// <summary>A window that draws its own keyboard focus (its rows, its two answers): the focus ring leaves it alone.</summary>
    public virtual bool KeepsOwnFocus => false;

    /// <summary>The mark such a window draws on its focus: shown only while the keys or a controller are in use.</summary>
    public virtual UIObject? OwnFocusMark => null;

    protected override void OnInit()
    {
        base.OnInit();
        var made = Stage.CreateObject(PanelName, WinName) as UIComponent;
        if (made is null) throw new InvalidOperationException("创建" + WinName + "窗口页面失败!");
        ContentPane = made;
        SetXY(0, 0);
        SetScale(1, 1);
        SetSize(Stage.Width, Stage.Height);
        for (int i = 0; i < made.NumChildren; i++)
        {
            var child = made.GetChildAt(i);
            uiObjs[child.Name] = child;
            if (child.Name == CloseBtnName) CloseButton = child;
            if (child.Name == DragAreanName) DragArea = child;
        }
        foreach (var c in made.Controllers) uiCtrls[c.Name] = c;
        if (TionNameArray is { } names)
        {
            foreach (var name in names)
            {
                var t = made.GetTransition(name) ?? throw new InvalidOperationException("动效[" + name + "]不存在");
                uiTions[name] = t;
            }
        }
        SetPivot(0.5f, 0.5f);
        if (Contract is { } contract)
            foreach (var problem in contract.Check(made, Stage))
                Stage.Log.Error($"{WinName}: the layout {PanelName}/{WinName} does not fit the window: {problem}");
    }

    protected override void OnShown()
    {
        base.OnShown();
        Visible = true;
    }
}
