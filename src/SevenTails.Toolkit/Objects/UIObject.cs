using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>Names of the events the toolkit fires.</summary>
public static class EventTypes
{
    public const string Click = "click";
    public const string TouchBegin = "touchBegin";
    public const string TouchEnd = "touchEnd";
    public const string RollOver = "rollOver";
    public const string RollOut = "rollOut";
    public const string DragStart = "dragStart";
    public const string DragMove = "dragMove";
    public const string DragEnd = "dragEnd";
    public const string GearStop = "gearStop";
    public const string Changed = "changed";
}

/// <summary>Which edges of its parent an object keeps its distance to when the parent is resized.</summary>
[Flags]
public enum Stick
{
    None = 0,
    /// <summary>Keeps its distance to the right edge (moves with it).</summary>
    Right = 1,
    /// <summary>Keeps its distance to the bottom edge.</summary>
    Bottom = 2,
    /// <summary>Keeps its centre at the same fraction of the parent's width.</summary>
    Center = 4,
    /// <summary>Keeps its centre at the same fraction of the parent's height.</summary>
    Middle = 8,
    /// <summary>Grows and shrinks with the parent's width.</summary>
    Width = 16,
    /// <summary>Grows and shrinks with the parent's height.</summary>
    Height = 32,
}

/// <summary>An object whose colour a transition or the layout can set (images, shapes, texts, loaders).</summary>
public interface IColored
{
    Color4 Color { get; set; }
}

/// <summary>
/// A node of the UI tree: position (top-left corner in its parent, or the pivot's place when
/// <see cref="PivotAsAnchor"/>), size, pivot, scale, rotation (degrees, clockwise), alpha, visibility,
/// touchability, grayed and enabled state, a name and its index in its parent; its events (click,
/// touch, hover, drag, gear stop) and the gears that tie its properties to its parent's controllers.
/// Every object belongs to one <see cref="Toolkit.Stage"/>.
/// </summary>
public class UIObject
{
    float _x, _y, _width, _height, _pivotX, _pivotY, _scaleX = 1, _scaleY = 1, _rotation, _alpha = 1;
    bool _visible = true, _touchable = true, _grayed, _enabled = true, _pivotAsAnchor;
    EventListener? _onClick, _onTouchBegin, _onTouchEnd, _onRollOver, _onRollOut, _onDragStart, _onDragMove, _onDragEnd, _onGearStop;
    internal Gear?[]? Gears;
    ITweenOwner?[]? _claims;
    /// <summary>Set while a gear or an animation writes a property, so the gears do not store it as the page's value.</summary>
    internal int GearLock;
    /// <summary>Hidden by a display gear (on top of <see cref="Visible"/>).</summary>
    internal bool GearHidden;
    /// <summary>The window this object is the close button of, if any.</summary>
    internal UIWindow? CloseButtonOf;
    /// <summary>The window this object is the drag area of, if any.</summary>
    internal UIWindow? DragAreaOf;

    public UIObject() : this(Stage.Current) { }

    public UIObject(Stage stage) => Stage = stage;

    public Stage Stage { get; }
    public string Name { get; set; } = "";
    /// <summary>The package item this object was made from ("ui://package/item"), if any.</summary>
    public string? ResourceUrl { get; internal set; }
    /// <summary>Free data for the game.</summary>
    public object? Data { get; set; }

    /// <summary>The component that holds this object as a child; null at the root or when inside a loader.</summary>
    public UIComponent? Parent { get; internal set; }
    /// <summary>What this object is drawn in: its parent, or the loader showing it.</summary>
    internal UIObject? Container { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>The position in the parent's children, or -1.</summary>
    public int Index => Parent?.GetChildIndex(this) ?? -1;

    // ---- geometry ----

    public float X { get => _x; set => SetXY(value, _y); }
    public float Y { get => _y; set => SetXY(_x, value); }
    public float Width { get => _width; set => SetSize(value, _height); }
    public float Height { get => _height; set => SetSize(_width, value); }

    public void SetXY(float x, float y)
    {
        if (x == _x && y == _y) return;
        _x = x; _y = y;
        GearValueChanged(GearKind.XY);
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        float oldW = _width, oldH = _height;
        _width = width; _height = height;
        OnSizeChanged(oldW, oldH);
        GearValueChanged(GearKind.Size);
    }

    /// <summary>Pivot as fractions of the size (0.5, 0.5 is the centre): the point that scale and rotation turn about.</summary>
    public float PivotX { get => _pivotX; set => _pivotX = value; }
    public float PivotY { get => _pivotY; set => _pivotY = value; }
    public void SetPivot(float x, float y, bool asAnchor = false) { _pivotX = x; _pivotY = y; _pivotAsAnchor = asAnchor; }
    /// <summary>When true, <see cref="X"/> and <see cref="Y"/> place the pivot instead of the top-left corner.</summary>
    public bool PivotAsAnchor { get => _pivotAsAnchor; set => _pivotAsAnchor = value; }

    public float ScaleX { get => _scaleX; set => SetScale(value, _scaleY); }
    public float ScaleY { get => _scaleY; set => SetScale(_scaleX, value); }

    public void SetScale(float x, float y)
    {
        if (x == _scaleX && y == _scaleY) return;
        _scaleX = x; _scaleY = y;
        GearValueChanged(GearKind.Size);
    }

    public float Rotation
    {
        get => _rotation;
        set { if (_rotation == value) return; _rotation = value; GearValueChanged(GearKind.Look); }
    }

    public float Alpha
    {
        get => _alpha;
        set { value = Math.Clamp(value, 0f, 1f); if (_alpha == value) return; _alpha = value; GearValueChanged(GearKind.Look); }
    }

    // ---- state ----

    public bool Visible { get => _visible; set => _visible = value; }

    /// <summary>Visible by its own flag and by its display gear.</summary>
    public bool IsVisibleSelf => _visible && !GearHidden;

    /// <summary>Whether the pointer can hit this object and its children.</summary>
    public bool Touchable
    {
        get => _touchable;
        set { if (_touchable == value) return; _touchable = value; GearValueChanged(GearKind.Look); }
    }

    /// <summary>Drawn dimmed; input still reaches it.</summary>
    public bool Grayed
    {
        get => _grayed;
        set { if (_grayed == value) return; _grayed = value; GearValueChanged(GearKind.Look); OnStateChanged(); }
    }

    /// <summary>A disabled object and its children take no input and are drawn dimmed (a button shows its disabled look).</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; OnStateChanged(); }
    }

    /// <summary>Whether the player can drag this object around its parent.</summary>
    public bool Draggable { get; set; }

    /// <summary>How this object follows its parent's size changes.</summary>
    public Stick Stick { get; set; }

    /// <summary>True when it and every container up to the stage root are visible, and it is on the stage.</summary>
    public bool IsVisibleOnStage
    {
        get
        {
            UIObject? o = this;
            for (; o is not null; o = o.Container)
            {
                if (o.IsDisposed || !o.IsVisibleSelf) return false;
                if (ReferenceEquals(o, Stage.Root)) return true;
            }
            return false;
        }
    }

    /// <summary>True when this object hangs from the stage root.</summary>
    public bool OnStage
    {
        get
        {
            for (UIObject? o = this; o is not null; o = o.Container)
                if (ReferenceEquals(o, Stage.Root)) return true;
            return false;
        }
    }

    // ---- the text and icon that gears and scripts see ----

    /// <summary>The object's text: a text field's text, a label's or button's title; null for other kinds.</summary>
    public virtual string? Text { get => null; set { } }

    /// <summary>The object's icon: a loader's address, a label's or button's icon; null for other kinds.</summary>
    public virtual string? Icon { get => null; set { } }

    // ---- events ----

    public EventListener OnClick => _onClick ??= new EventListener(this, EventTypes.Click);
    public EventListener OnTouchBegin => _onTouchBegin ??= new EventListener(this, EventTypes.TouchBegin);
    public EventListener OnTouchEnd => _onTouchEnd ??= new EventListener(this, EventTypes.TouchEnd);
    public EventListener OnRollOver => _onRollOver ??= new EventListener(this, EventTypes.RollOver);
    public EventListener OnRollOut => _onRollOut ??= new EventListener(this, EventTypes.RollOut);
    public EventListener OnDragStart => _onDragStart ??= new EventListener(this, EventTypes.DragStart);
    public EventListener OnDragMove => _onDragMove ??= new EventListener(this, EventTypes.DragMove);
    public EventListener OnDragEnd => _onDragEnd ??= new EventListener(this, EventTypes.DragEnd);
    /// <summary>Fired once each time a tweened gear of this object reaches its end.</summary>
    public EventListener OnGearStop => _onGearStop ??= new EventListener(this, EventTypes.GearStop);

    /// <summary>Handlers on all of this object's events, for tools that watch them pile up.</summary>
    public int HandlerCount =>
        (_onClick?.Count ?? 0) + (_onTouchBegin?.Count ?? 0) + (_onTouchEnd?.Count ?? 0) + (_onRollOver?.Count ?? 0)
        + (_onRollOut?.Count ?? 0) + (_onDragStart?.Count ?? 0) + (_onDragMove?.Count ?? 0) + (_onDragEnd?.Count ?? 0)
        + (_onGearStop?.Count ?? 0);

    internal EventListener? ListenerFor(string type) => type switch
    {
        EventTypes.Click => _onClick,
        EventTypes.TouchBegin => _onTouchBegin,
        EventTypes.TouchEnd => _onTouchEnd,
        EventTypes.RollOver => _onRollOver,
        EventTypes.RollOut => _onRollOut,
        EventTypes.DragStart => _onDragStart,
        EventTypes.DragMove => _onDragMove,
        EventTypes.DragEnd => _onDragEnd,
        EventTypes.GearStop => _onGearStop,
        _ => null,
    };

    /// <summary>The toolkit's own reaction to input (button looks, close buttons), run before the handlers.</summary>
    internal virtual void HandleInput(string type, EventContext context)
    {
        if (type == EventTypes.Click && CloseButtonOf is { } window) window.Hide();
    }

    /// <summary>The pointer was pressed on this object and then dragged off into a scroll or drag.</summary>
    internal virtual void HandleTouchCancel() { }

    // ---- coordinates ----

    /// <summary>This object's frame in its container's frame.</summary>
    public Affine2D LocalTransform
    {
        get
        {
            float px = _pivotX * _width, py = _pivotY * _height;
            float x = _pivotAsAnchor ? _x - px : _x;
            float y = _pivotAsAnchor ? _y - py : _y;
            if (_scaleX == 1 && _scaleY == 1 && _rotation == 0) return Affine2D.Translation(x, y);
            return Affine2D.Compose(x, y, _scaleX, _scaleY, _rotation, px, py);
        }
    }

    /// <summary>This object's frame in stage coordinates.</summary>
    public Affine2D WorldTransform => Container is null ? LocalTransform : Container.ChildFrame(Container.WorldTransform).Then(LocalTransform);

    /// <summary>The frame the container's children are placed in (a scrolled component moves it).</summary>
    internal virtual Affine2D ChildFrame(in Affine2D world) => world;

    /// <summary>A point of this object's frame in stage coordinates.</summary>
    public (float X, float Y) LocalToGlobal(float x, float y) => WorldTransform.Apply(x, y);

    /// <summary>A stage point in this object's frame (used with the stage's touch position).</summary>
    public (float X, float Y) GlobalToLocal(float x, float y) =>
        WorldTransform.TryInvert(out var inv) ? inv.Apply(x, y) : (0, 0);

    /// <summary>The axis-aligned box around this object in stage coordinates.</summary>
    public RectF GlobalBounds => Bounds(WorldTransform, 0, 0, _width, _height);

    internal static RectF Bounds(in Affine2D t, float x, float y, float w, float h)
    {
        var (x0, y0) = t.Apply(x, y);
        var (x1, y1) = t.Apply(x + w, y);
        var (x2, y2) = t.Apply(x + w, y + h);
        var (x3, y3) = t.Apply(x, y + h);
        float minX = MathF.Min(MathF.Min(x0, x1), MathF.Min(x2, x3)), maxX = MathF.Max(MathF.Max(x0, x1), MathF.Max(x2, x3));
        float minY = MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)), maxY = MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>True when <paramref name="other"/> is this object or lies inside it.</summary>
    public bool IsAncestorOf(UIObject? other)
    {
        for (var o = other; o is not null; o = o.Container)
            if (ReferenceEquals(o, this)) return true;
        return false;
    }

    // ---- hit testing and drawing ----

    internal UIObject? HitTest(in Affine2D containerFrame, float stageX, float stageY)
    {
        if (IsDisposed || !IsVisibleSelf || !_touchable || !_enabled) return null;
        var world = containerFrame.Then(LocalTransform);
        return HitTestSelf(world, stageX, stageY);
    }

    /// <summary>The topmost object at the point inside this one (this object itself for leaves).</summary>
    internal virtual UIObject? HitTestSelf(in Affine2D world, float stageX, float stageY) =>
        Contains(world, stageX, stageY) ? this : null;

    internal bool Contains(in Affine2D world, float stageX, float stageY)
    {
        if (_width <= 0 || _height <= 0 || !world.TryInvert(out var inv)) return false;
        var (lx, ly) = inv.Apply(stageX, stageY);
        return lx >= 0 && ly >= 0 && lx < _width && ly < _height;
    }

    internal void DrawTree(DrawList list, in Affine2D containerFrame, float alpha, bool grayed, bool skipOutsideClip = false)
    {
        if (IsDisposed || !IsVisibleSelf || _alpha <= 0) return;
        var world = containerFrame.Then(LocalTransform);
        // Inside a clip, what lies wholly outside it is not walked at all.
        if ((skipOutsideClip || DrawsInsideBox) && list.IsOutsideClip(Bounds(world, 0, 0, _width, _height))) return;
        Draw(list, world, alpha * _alpha, grayed || _grayed || (!_enabled && DimsWhenDisabled));
    }

    /// <summary>True when everything this object draws lies inside its own box.</summary>
    internal virtual bool DrawsInsideBox => true;

    /// <summary>False for objects that show their disabled state themselves (buttons with a disabled look).</summary>
    internal virtual bool DimsWhenDisabled => true;

    internal virtual void Draw(DrawList list, in Affine2D world, float alpha, bool grayed) { }

    // ---- gears ----

    public Gear? GetGear(GearKind kind) => Gears?[(int)kind];

    internal void SetGear(Gear gear) => (Gears ??= new Gear?[(int)GearKind.Count])[(int)gear.Kind] = gear;

    internal void HandleControllerChanged(Controller controller)
    {
        if (Gears is null) return;
        for (int i = 0; i < Gears.Length; i++)
        {
            var g = Gears[i];
            if (g is not null && ReferenceEquals(g.Controller, controller)) g.Apply(animate: true);
        }
    }

    /// <summary>A property changed by code: the gear that drives it keeps the value for the current page.</summary>
    void GearValueChanged(GearKind kind)
    {
        if (GearLock > 0 || Gears is null) return;
        Gears[(int)kind]?.UpdateState();
    }

    internal void StoreGearValue(GearKind kind) => GearValueChanged(kind);

    /// <summary>Writes properties without making them the gears' values (gears and animations use this).</summary>
    internal void SetXYLocked(float x, float y) { GearLock++; SetXY(x, y); GearLock--; }
    internal void SetSizeLocked(float w, float h) { GearLock++; SetSize(w, h); GearLock--; }
    internal void SetScaleLocked(float x, float y) { GearLock++; SetScale(x, y); GearLock--; }
    internal void SetAlphaLocked(float a) { GearLock++; Alpha = a; GearLock--; }
    internal void SetRotationLocked(float r) { GearLock++; Rotation = r; GearLock--; }

    /// <summary>A tween takes a property; the tween that had it is told it was taken over.</summary>
    internal void ClaimTween(TweenProperty property, ITweenOwner owner)
    {
        _claims ??= new ITweenOwner?[(int)TweenProperty.Count];
        var old = _claims[(int)property];
        _claims[(int)property] = owner;
        if (old is not null && !ReferenceEquals(old, owner)) old.OnTweenTakenOver(this, property);
    }

    internal void ReleaseTween(TweenProperty property, ITweenOwner owner)
    {
        if (_claims is not null && ReferenceEquals(_claims[(int)property], owner)) _claims[(int)property] = null;
    }

    internal void FireGearStop()
    {
        if (_onGearStop is null || _onGearStop.IsEmpty) return;
        _onGearStop.Call();
    }

    // ---- life ----

    protected virtual void OnSizeChanged(float oldWidth, float oldHeight) { }

    /// <summary>Grayed or enabled changed.</summary>
    protected virtual void OnStateChanged() { }

    /// <summary>Takes the object out of its parent and frees it; its gears and animations stop.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        Parent?.RemoveChild(this);
        IsDisposed = true;
        if (Gears is not null)
            foreach (var g in Gears) g?.Stop();
        _claims = null;
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
