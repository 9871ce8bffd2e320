namespace SevenTails.Toolkit;

/// <summary>A handler that wants to know who sent the event and where the pointer was.</summary>
public delegate void EventCallback(EventContext context);

/// <summary>
/// The handlers of one event of one object (click, touch begin, gear stop, ...): add, remove, clear
/// and fire. Handlers run in the order they were added. A change made while the event is firing
/// (a handler that removes itself, or adds another) is queued and applied when the walk ends, so the
/// walk always sees the list as it was when it began.
/// </summary>
public sealed class EventListener
{
    enum Op : byte { Add, Remove, Clear }

    readonly List<Delegate> _handlers = new(2);
    List<(Op Op, Delegate? Handler)>? _pending;
    int _firing;

    internal EventListener(UIObject owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    public UIObject Owner { get; }
    public string Type { get; }

    /// <summary>Handlers in the list now (changes queued by a running walk are not counted yet).</summary>
    public int Count => _handlers.Count;
    public bool IsEmpty => _handlers.Count == 0;

    public void Add(Action handler) => Change(Op.Add, handler);
    public void Add(EventCallback handler) => Change(Op.Add, handler);
    public void Remove(Action handler) => Change(Op.Remove, handler);
    public void Remove(EventCallback handler) => Change(Op.Remove, handler);
    public void Clear() => Change(Op.Clear, null);

    /// <summary>Replaces every handler by this one.</summary>
    public void Set(Action handler) { Clear(); Add(handler); }
    public void Set(EventCallback handler) { Clear(); Add(handler); }

    /// <summary>Fires the event as if it had happened: the handlers run with a context whose sender is the owner.</summary>
    public void Call(object? data = null)
    {
        if (_handlers.Count == 0) return;
        var stage = Owner.Stage;
        var context = stage.RentContext(Type, Owner, data);
        context.Sender = Owner;
        try { Invoke(context); }
        finally { stage.ReturnContext(context); }
    }

    /// <summary>Runs the handlers with a context the dispatcher prepared (sender already set).</summary>
    internal void Invoke(EventContext context)
    {
        if (_handlers.Count == 0) return;
        _firing++;
        try
        {
            var runtime = Owner.Stage.Runtime;
            // The list does not change while _firing is above zero: changes wait in _pending.
            for (int i = 0; i < _handlers.Count; i++)
            {
                var handler = _handlers[i];
                try
                {
                    if (handler is EventCallback withContext) withContext(context);
                    else ((Action)handler)();
                }
                catch (Exception ex)
                {
                    runtime.Log.Exception($"{Type} handler on '{Owner.Name}'", ex);
                }
            }
        }
        finally
        {
            _firing--;
            if (_firing == 0 && _pending is { Count: > 0 }) ApplyPending();
        }
    }

    void Change(Op op, Delegate? handler)
    {
        if (_firing > 0)
        {
            (_pending ??= new List<(Op, Delegate?)>(2)).Add((op, handler));
            return;
        }
        Apply(op, handler);
    }

    void ApplyPending()
    {
        var pending = _pending!;
        for (int i = 0; i < pending.Count; i++) Apply(pending[i].Op, pending[i].Handler);
        pending.Clear();
    }

    void Apply(Op op, Delegate? handler)
    {
        switch (op)
        {
            case Op.Add:
                _handlers.Add(handler!);
                break;
            case Op.Remove:
                for (int i = 0; i < _handlers.Count; i++)
                {
                    if (!_handlers[i].Equals(handler)) continue;
                    _handlers.RemoveAt(i);
                    break;
                }
                break;
            case Op.Clear:
                _handlers.Clear();
                break;
        }
    }
}

/// <summary>
/// What a handler is told about an event. <see cref="Sender"/> is the object whose handler runs;
/// <see cref="Initiator"/> is the object the pointer hit (a child of the sender when the event
/// bubbled up to it). Valid only while the handler runs: the stage reuses contexts.
/// </summary>
public sealed class EventContext
{
    public string Type { get; internal set; } = "";
    public UIObject Sender { get; internal set; } = null!;
    public UIObject Initiator { get; internal set; } = null!;
    public object? Data { get; internal set; }
    /// <summary>Pointer position in stage coordinates when the event happened.</summary>
    public float InputX { get; internal set; }
    public float InputY { get; internal set; }

    internal bool IsPropagationStopped { get; private set; }

    /// <summary>The event goes no further up the tree (the sender's other handlers still run).</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    internal void Reset(string type, UIObject initiator, object? data, float x, float y)
    {
        Type = type;
        Initiator = initiator;
        Sender = initiator;
        Data = data;
        InputX = x;
        InputY = y;
        IsPropagationStopped = false;
    }
}
