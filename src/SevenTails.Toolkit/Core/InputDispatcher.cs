using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>
/// Turns the frame's pointer into UI events. A press hits the topmost touchable object and fires
/// touch begin on it and up its parents; a release fires touch end the same way, and a click on the
/// innermost object that holds both the pressed and the released object (press and release on one
/// button is a click on it; a release elsewhere is none). Moving the pressed pointer past a few units
/// starts a drag of the nearest scrolling component, draggable object or window drag area instead of a
/// click. Hover fires roll over and out on the objects the pointer enters and leaves. The wheel scrolls
/// the nearest scrolling component under the pointer.
/// </summary>
internal sealed class InputDispatcher
{
    /// <summary>Stage units the pointer must move while pressed before a drag begins.</summary>
    const float DragThreshold = 10;

    readonly Stage _stage;
    UIObject? _pressTarget, _dragObject;
    ScrollPane? _dragPane;
    bool _pressed, _dragging;
    float _pressX, _pressY, _lastX, _lastY;

    public InputDispatcher(Stage stage) => _stage = stage;

    public UIObject? Hover { get; private set; }

    public void Process(GameRuntime runtime)
    {
        var input = runtime.Input;
        var (x, y) = _stage.WindowToStage(input.PointerX, input.PointerY);
        if (input.PointerPressed) Press(x, y);
        else if (_pressed && (input.PointerDown || input.PointerReleased)) Move(x, y, runtime.Time.DeltaTime);
        if (input.PointerReleased) Release(x, y);
        UpdateHover(input.PointerInside && _stage.Touchable ? _stage.HitTest(x, y) : null);
        if (input.Wheel != 0 && _stage.Touchable) Wheel(x, y, input.Wheel);
    }

    void Press(float x, float y)
    {
        SetTouch(x, y);
        _pressed = false;
        _dragging = false;
        if (!_stage.Touchable) return;
        var target = _stage.HitTest(x, y);
        if (target is null) return;
        _pressed = true;
        _pressTarget = target;
        _pressX = _lastX = x;
        _pressY = _lastY = y;
        FindDragCandidate(target);
        Dispatch(EventTypes.TouchBegin, target);
    }

    void FindDragCandidate(UIObject target)
    {
        _dragPane = null;
        _dragObject = null;
        for (var o = target; o is not null; o = o.Container)
        {
            if (o.DragAreaOf is { } window) { _dragObject = window; return; }
            if (o.Draggable) { _dragObject = o; return; }
            if (o is UIComponent { ScrollPane: { } pane } && pane.MaxPosY > 0) { _dragPane = pane; return; }
        }
    }

    void Move(float x, float y, float deltaTime)
    {
        SetTouch(x, y);
        if (!_dragging && (_dragPane is not null || _dragObject is not null))
        {
            float dx = x - _pressX, dy = y - _pressY;
            if (dx * dx + dy * dy >= DragThreshold * DragThreshold)
            {
                _dragging = true;
                for (var o = _pressTarget; o is not null; o = o.Container) o.HandleTouchCancel();
                if (_dragPane is not null) _dragPane.BeginDrag();
                else DispatchSingle(EventTypes.DragStart, _dragObject!);
            }
        }
        if (_dragging)
        {
            if (_dragPane is not null) _dragPane.Drag(y - _lastY, deltaTime);
            else if (_dragObject is { IsDisposed: false } obj)
            {
                var parent = obj.Container;
                var (x0, y0) = parent is null ? (_lastX, _lastY) : parent.GlobalToLocal(_lastX, _lastY);
                var (x1, y1) = parent is null ? (x, y) : parent.GlobalToLocal(x, y);
                obj.SetXY(obj.X + x1 - x0, obj.Y + y1 - y0);
                DispatchSingle(EventTypes.DragMove, obj);
            }
        }
        _lastX = x;
        _lastY = y;
    }

    void Release(float x, float y)
    {
        SetTouch(x, y);
        if (!_pressed) return;
        _pressed = false;
        var pressTarget = _pressTarget!;
        _pressTarget = null;
        Dispatch(EventTypes.TouchEnd, pressTarget);
        if (_dragging)
        {
            _dragging = false;
            if (_dragPane is not null) _dragPane.EndDrag();
            else if (_dragObject is not null) DispatchSingle(EventTypes.DragEnd, _dragObject);
            _dragPane = null;
            _dragObject = null;
            return;
        }
        _dragPane = null;
        _dragObject = null;
        if (!_stage.Touchable || pressTarget.IsDisposed) return;
        var releaseTarget = _stage.HitTest(x, y);
        var clickTarget = CommonContainer(pressTarget, releaseTarget);
        if (clickTarget is not null && !ReferenceEquals(clickTarget, _stage.Root)) Dispatch(EventTypes.Click, clickTarget);
    }

    static UIObject? CommonContainer(UIObject a, UIObject? b)
    {
        for (var o = a; o is not null; o = o.Container)
            if (o.IsAncestorOf(b)) return o;
        return null;
    }

    void UpdateHover(UIObject? target)
    {
        var old = Hover;
        if (ReferenceEquals(old, target)) return;
        Hover = target;
        // Leave the objects that no longer hold the pointer, innermost first; then enter the new ones.
        for (var o = old; o is not null; o = o.Container)
            if (!o.IsAncestorOf(target)) DispatchSingle(EventTypes.RollOut, o);
        for (var o = target; o is not null; o = o.Container)
            if (!o.IsAncestorOf(old)) DispatchSingle(EventTypes.RollOver, o);
    }

    void Wheel(float x, float y, float notches)
    {
        for (var o = _stage.HitTest(x, y); o is not null; o = o.Container)
        {
            if (o is UIComponent { ScrollPane: { } pane })
            {
                pane.Wheel(notches);
                return;
            }
        }
    }

    void SetTouch(float x, float y)
    {
        _stage.TouchX = x;
        _stage.TouchY = y;
    }

    /// <summary>Fires an event on the target and then on each container up to the root, until one stops it.</summary>
    internal void Dispatch(string type, UIObject target)
    {
        var context = _stage.RentContext(type, target, null);
        try
        {
            for (var o = target; o is not null;)
            {
                var next = o.Container;
                context.Sender = o;
                o.HandleInput(type, context);
                o.ListenerFor(type)?.Invoke(context);
                if (context.IsPropagationStopped) break;
                o = next;
            }
        }
        finally { _stage.ReturnContext(context); }
    }

    void DispatchSingle(string type, UIObject target)
    {
        var context = _stage.RentContext(type, target, null);
        try
        {
            target.HandleInput(type, context);
            target.ListenerFor(type)?.Invoke(context);
        }
        finally { _stage.ReturnContext(context); }
    }
}
