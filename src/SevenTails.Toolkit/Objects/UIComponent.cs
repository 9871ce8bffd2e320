using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>What a component does with children outside its box.</summary>
public enum Overflow { Visible, Hidden, Scroll }

/// <summary>
/// An object with children (by name and by index, the last drawn on top), controllers and transitions
/// by name. With <see cref="Overflow.Hidden"/> it clips its children to its box; with
/// <see cref="Overflow.Scroll"/> it also scrolls them vertically (<see cref="ScrollPane"/>).
/// A component is hit only through its children unless it is <see cref="Opaque"/> or scrolls.
/// </summary>
public class UIComponent : UIObject
{
    readonly List<UIObject> _children = new();
    readonly List<Controller> _controllers = new();
    readonly List<Transition> _transitions = new();
    Overflow _overflow;

    public UIComponent() : this(Stage.Current) { }
    public UIComponent(Stage stage) : base(stage) { }

    public IReadOnlyList<UIObject> Children => _children;
    public int NumChildren => _children.Count;
    public IReadOnlyList<Controller> Controllers => _controllers;
    public IReadOnlyList<Transition> Transitions => _transitions;

    /// <summary>Hit by the pointer anywhere in its box, not only on its children.</summary>
    public bool Opaque { get; set; }

    public Overflow Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            if (value == Overflow.Scroll) ScrollPane ??= new ScrollPane(this);
            else ScrollPane = null;
        }
    }

    /// <summary>The vertical scrolling of a component whose overflow is <see cref="Overflow.Scroll"/>.</summary>
    public ScrollPane? ScrollPane { get; private set; }

    // ---- children ----

    public UIObject AddChild(UIObject child) => AddChildAt(child, _children.Count);

    public UIObject AddChildAt(UIObject child, int index)
    {
        Stage.Runtime.CheckMainThread("UIComponent.AddChild");
        ArgumentNullException.ThrowIfNull(child);
        if (child.IsDisposed) throw new InvalidOperationException($"'{child.Name}' is disposed");
        if (child.IsAncestorOf(this)) throw new InvalidOperationException($"'{child.Name}' cannot become a child of its own descendant");
        if (ReferenceEquals(child.Parent, this))
        {
            SetChildIndex(child, index);
            return child;
        }
        child.Parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        child.Container = this;
        OnChildrenChanged();
        return child;
    }

    public void RemoveChild(UIObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i >= 0) RemoveChildAt(i, dispose);
    }

    public UIObject RemoveChildAt(int index, bool dispose = false)
    {
        var child = _children[index];
        _children.RemoveAt(index);
        child.Parent = null;
        child.Container = null;
        OnChildrenChanged();
        if (dispose) child.Dispose();
        return child;
    }

    public UIObject GetChildAt(int index)
    {
        if (index < 0 || index >= _children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children; there is no child {index}");
        return _children[index];
    }

    /// <summary>The first child of that name, or null.</summary>
    public UIObject? GetChild(string name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Name == name) return _children[i];
        return null;
    }

    public T? GetChild<T>(string name) where T : UIObject => GetChild(name) as T;

    /// <summary>A descendant by names separated by "/" ("n1/n3"); loaders are looked through.</summary>
    public UIObject? GetChildByPath(string path)
    {
        UIObject? o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var comp = o as UIComponent ?? (o as UILoader)?.Component;
            o = comp?.GetChild(part);
            if (o is null) return null;
        }
        return o;
    }

    public int GetChildIndex(UIObject child) => _children.IndexOf(child);

    public void SetChildIndex(UIObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0) throw new ArgumentException($"'{child.Name}' is not a child of '{Name}'", nameof(child));
        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index) return;
        _children.RemoveAt(old);
        _children.Insert(index, child);
        OnChildrenChanged();
    }

    protected virtual void OnChildrenChanged() { }

    // ---- controllers and transitions ----

    public void AddController(Controller controller)
    {
        if (controller.Parent is not null) throw new InvalidOperationException($"controller '{controller.Name}' already belongs to '{controller.Parent.Name}'");
        controller.Parent = this;
        _controllers.Add(controller);
    }

    /// <summary>The first controller of that name, or null.</summary>
    public Controller? GetController(string name)
    {
        for (int i = 0; i < _controllers.Count; i++)
            if (_controllers[i].Name == name) return _controllers[i];
        return null;
    }

    public void AddTransition(Transition transition)
    {
        if (!ReferenceEquals(transition.Owner, this)) throw new ArgumentException("the transition belongs to another component", nameof(transition));
        _transitions.Add(transition);
    }

    /// <summary>The first transition of that name, or null.</summary>
    public Transition? GetTransition(string name)
    {
        for (int i = 0; i < _transitions.Count; i++)
            if (_transitions[i].Name == name) return _transitions[i];
        return null;
    }

    /// <summary>A controller changed page: the children's gears follow it.</summary>
    internal void ApplyController(Controller controller)
    {
        for (int i = 0; i < _children.Count; i++) _children[i].HandleControllerChanged(controller);
        OnControllerChanged(controller);
    }

    protected virtual void OnControllerChanged(Controller controller) { }

    // ---- layout ----

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        if (Width == oldWidth && Height == oldHeight) return;
        for (int i = 0; i < _children.Count; i++) Follow(_children[i], oldWidth, oldHeight);
        ScrollPane?.Clamp();
    }

    /// <summary>Moves and sizes a child as its stick says, for this component's size changed from the old one.</summary>
    internal void Follow(UIObject c, float oldWidth, float oldHeight)
    {
        float dw = Width - oldWidth, dh = Height - oldHeight;
        var stick = c.Stick;
        if (stick == Stick.None || (dw == 0 && dh == 0)) return;
        float x = c.X, y = c.Y, w = c.Width, h = c.Height;
        if ((stick & Stick.Width) != 0) w += dw;
        else if ((stick & Stick.Right) != 0) x += dw;
        else if ((stick & Stick.Center) != 0 && oldWidth > 0) x += dw * (x + w / 2) / oldWidth;
        if ((stick & Stick.Height) != 0) h += dh;
        else if ((stick & Stick.Bottom) != 0) y += dh;
        else if ((stick & Stick.Middle) != 0 && oldHeight > 0) y += dh * (y + h / 2) / oldHeight;
        c.SetXY(x, y);
        c.SetSize(w, h);
    }

    /// <summary>The height of what can be scrolled: the lowest bottom edge of the children.</summary>
    public virtual float ContentHeight
    {
        get
        {
            float bottom = 0;
            for (int i = 0; i < _children.Count; i++)
            {
                var c = _children[i];
                if (!c.IsVisibleSelf) continue;
                bottom = Math.Max(bottom, c.Y + c.Height * c.ScaleY);
            }
            return bottom;
        }
    }

    internal override Affine2D ChildFrame(in Affine2D world) =>
        ScrollPane is { PosY: not 0 } pane ? world.Then(Affine2D.Translation(0, -pane.PosY)) : world;

    // ---- hit testing and drawing ----

    internal override UIObject? HitTestSelf(in Affine2D world, float stageX, float stageY)
    {
        bool inside = Contains(world, stageX, stageY);
        if (_overflow != Overflow.Visible && !inside) return null;
        var frame = ChildFrame(world);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(frame, stageX, stageY);
            if (hit is not null) return hit;
        }
        // A scrolling component takes the pointer in its gaps too, so it can be dragged anywhere.
        return (Opaque || ScrollPane is not null) && inside ? this : null;
    }

    internal override void Draw(DrawList list, in Affine2D world, float alpha, bool grayed)
    {
        bool clip = _overflow != Overflow.Visible;
        if (clip) list.PushClip(Bounds(world, 0, 0, Width, Height));
        var frame = ChildFrame(world);
        // The items of a scrolling component are taken to draw inside their boxes: those scrolled
        // out of view are skipped whole.
        bool items = _overflow == Overflow.Scroll;
        for (int i = 0; i < _children.Count; i++) _children[i].DrawTree(list, frame, alpha, grayed, items);
        if (clip) list.PopClip();
    }

    /// <summary>Only a component that clips its children keeps them inside its box.</summary>
    internal override bool DrawsInsideBox => _overflow != Overflow.Visible;

    // ---- life ----

    public override void Dispose()
    {
        if (IsDisposed) return;
        for (int i = 0; i < _transitions.Count; i++) _transitions[i].Stop(setToComplete: false);
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            var c = _children[i];
            c.Parent = null;
            c.Container = null;
            c.Dispose();
        }
        _children.Clear();
        base.Dispose();
    }
}
