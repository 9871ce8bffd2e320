using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// A window on the stage: a content pane (a component made from a layout), an optional close button
/// (a click hides the window) and drag area (dragging it moves the window). Game windows derive from
/// it and fill in the hooks. The toolkit calls them in this order:
/// <list type="number">
/// <item><see cref="Show"/> of a window that is not showing puts it on the stage above the others; the
/// first time, <see cref="OnInit"/> runs once; then, every time, <see cref="DoShowAnimation"/>, whose
/// default runs <see cref="OnShown"/>. Show of a showing window only brings it to the front.</item>
/// <item><see cref="Hide"/> of a showing window runs <see cref="DoHideAnimation"/>, whose default is
/// <see cref="HideImmediately"/>: off the stage at once, then <see cref="OnHide"/>. Hide of a hidden
/// window does nothing. While a hide animation runs (<see cref="IsHiding"/>) the window takes no
/// pointer: clicks reach what is beneath it. A <see cref="Show"/> that comes while it hides wins, as
/// the last request: once the hide has ended the window is shown again (show animation, shown hook).</item>
/// <item><see cref="Dispose"/> takes a showing window off the stage at once (running <see cref="OnHide"/>,
/// no animation), then frees it and its content; it cannot be shown again.</item>
/// </list>
/// </summary>
public class UIWindow : UIComponent
{
    UIComponent? _contentPane;
    UIObject? _closeButton, _dragArea;
    bool _hiding, _showAfterHide;
    /// <summary>The stage's size when the window last left it: a hidden window misses the stage's resizes.</summary>
    (float Width, float Height)? _stageSizeWhenLeft;

    public UIWindow() : this(Stage.Current) { }

    public UIWindow(Stage stage) : base(stage)
    {
        Name = GetType().Name;
        Stick = Stick.Width | Stick.Height;
        stage.RegisterWindow(this);
    }

    /// <summary>True once <see cref="OnInit"/> has run.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while the window is on the stage.</summary>
    public bool IsShowing => ReferenceEquals(Parent, Stage.Root);

    /// <summary>True while a hide animation runs: the window is still drawn but is on its way out.</summary>
    public bool IsHiding => _hiding;

    public UIComponent? ContentPane
    {
        get => _contentPane;
        set
        {
            if (ReferenceEquals(_contentPane, value)) return;
            if (_contentPane is not null) RemoveChild(_contentPane);
            _contentPane = value;
            if (value is null) return;
            SetSize(value.Width, value.Height);
            AddChildAt(value, 0);
            // The pane follows the window from now on (a taller stage makes both taller).
            value.Stick = Stick.Width | Stick.Height;
        }
    }

    /// <summary>A click on it hides the window.</summary>
    public UIObject? CloseButton
    {
        get => _closeButton;
        set
        {
            if (_closeButton is not null) _closeButton.CloseButtonOf = null;
            _closeButton = value;
            if (value is not null) value.CloseButtonOf = this;
        }
    }

    /// <summary>Dragging it moves the window.</summary>
    public UIObject? DragArea
    {
        get => _dragArea;
        set
        {
            if (_dragArea is not null) _dragArea.DragAreaOf = null;
            _dragArea = value;
            if (value is not null) value.DragAreaOf = this;
        }
    }

    public void Show()
    {
        if (IsDisposed) throw new ObjectDisposedException(Name, "a disposed window cannot be shown");
        if (_hiding)
        {
            _showAfterHide = true;
            return;
        }
        if (IsShowing)
        {
            BringToFront();
            return;
        }
        Stage.Root.AddChild(this);
        // The stage may have changed size while the window was off it (a window made larger or
        // smaller): the window catches up as if it had stayed, so a curtain still covers the stage.
        if (_stageSizeWhenLeft is var (w, h)) Stage.Root.Follow(this, w, h);
        _stageSizeWhenLeft = null;
        if (!IsInitialized)
        {
            IsInitialized = true;
            OnInit();
        }
        DoShowAnimation();
    }

    public void Hide()
    {
        if (_hiding)
        {
            _showAfterHide = false;
            return;
        }
        if (!IsShowing) return;
        _hiding = true;
        DoHideAnimation();
    }

    /// <summary>Takes the window off the stage at once and runs <see cref="OnHide"/> (then shows it again if a show came meanwhile).</summary>
    public void HideImmediately()
    {
        _hiding = false;
        if (!IsShowing) return;
        _stageSizeWhenLeft = (Stage.Root.Width, Stage.Root.Height);
        Stage.Root.RemoveChild(this);
        OnHide();
        if (_showAfterHide && !IsDisposed)
        {
            _showAfterHide = false;
            Show();
        }
    }

    internal override UIObject? HitTestSelf(in Affine2D world, float stageX, float stageY) =>
        _hiding ? null : base.HitTestSelf(world, stageX, stageY);

    /// <summary>Puts the window above every other object of the stage.</summary>
    public void BringToFront() => Stage.BringToFront(this);

    /// <summary>Runs once, the first time the window is shown (build the content here).</summary>
    protected virtual void OnInit() { }

    /// <summary>Runs each time the window has been shown (by the default show animation).</summary>
    protected virtual void OnShown() { }

    /// <summary>Runs each time the window has been taken off the stage.</summary>
    protected virtual void OnHide() { }

    /// <summary>Each time the window is shown; the default runs <see cref="OnShown"/> at once.</summary>
    protected virtual void DoShowAnimation() => OnShown();

    /// <summary>Each time a showing window is hidden; the default is <see cref="HideImmediately"/>.</summary>
    protected virtual void DoHideAnimation() => HideImmediately();

    public override void Dispose()
    {
        if (IsDisposed) return;
        _showAfterHide = false;
        HideImmediately();
        Stage.UnregisterWindow(this);
        CloseButton = null;
        DragArea = null;
        base.Dispose();
    }
}
