using SevenTails.Engine;

namespace SevenTails.Toolkit;

/// <summary>What a keyframe of a transition does.</summary>
public enum TransitionAction { XY, Size, Scale, Rotation, Alpha, Color, Visible, Controller, Sound, Play }

/// <summary>
/// One keyframe of a transition: at <see cref="Time"/> it sets a property of its target, or tweens it
/// over <see cref="Duration"/>; or it selects a controller page, plays a sound, or plays a transition of
/// its target.
/// </summary>
public sealed class TransitionItem : ITweenOwner
{
    internal bool Started, Finished, Owned;
    GearValue _start, _lastForwardFrom;
    Color4 _startColor, _lastForwardColor;
    bool _hasLastForward;
    internal Transition? Nested;

    public TransitionItem(TransitionAction action, UIObject target, float time)
    {
        Action = action;
        Target = target;
        Time = time;
    }

    public TransitionAction Action { get; }
    public UIObject Target { get; }
    public float Time { get; }
    /// <summary>Above zero: the keyframe is a tween of that length (numeric and colour actions only).</summary>
    public float Duration { get; init; }
    public EaseType Ease { get; init; } = EaseType.QuadOut;
    /// <summary>Start value of a tween; null: the property's value when the tween begins.</summary>
    public GearValue? From { get; init; }
    /// <summary>End value of a tween, or the value an instant keyframe sets.</summary>
    public GearValue To { get; init; }
    public Color4? FromColor { get; init; }
    public Color4 ToColor { get; init; } = Color4.White;
    public bool VisibleValue { get; init; } = true;
    public string? ControllerName { get; init; }
    public int PageIndex { get; init; }
    public string? SoundUrl { get; init; }
    public float Volume { get; init; } = 1;
    public string? TransitionName { get; init; }
    public int Times { get; init; } = 1;

    public bool IsTween => Duration > 0 && Action is TransitionAction.XY or TransitionAction.Size or TransitionAction.Scale
        or TransitionAction.Rotation or TransitionAction.Alpha or TransitionAction.Color;

    /// <summary>The keyframe before this one with the same target and action (what a reverse play goes back to).</summary>
    internal TransitionItem? Previous { get; set; }

    // What the target had when the keyframe was added: a reverse play that passes back over the first
    // keyframe of a property returns it to this.
    bool _baseVisible;
    GearValue _baseValue;
    Color4 _baseColor;
    int _basePage;

    internal void CaptureBase()
    {
        _baseVisible = Target.Visible;
        _baseValue = ReadValue();
        _baseColor = (Target as IColored)?.Color ?? Color4.White;
        _basePage = Action == TransitionAction.Controller && Target is UIComponent c && c.GetController(ControllerName!) is { } ctrl ? ctrl.SelectedIndex : PageIndex;
    }

    internal void Begin(bool forward)
    {
        Started = true;
        if (Action == TransitionAction.Color)
        {
            var current = (Target as IColored)?.Color ?? Color4.White;
            _startColor = FromColor ?? (forward || !_hasLastForward ? current : _lastForwardColor);
            if (forward) { _lastForwardColor = _startColor; _hasLastForward = true; }
        }
        else
        {
            var current = ReadValue();
            _start = From ?? (forward || !_hasLastForward ? current : _lastForwardFrom);
            if (forward) { _lastForwardFrom = _start; _hasLastForward = true; }
        }
        Owned = true;
        Target.ClaimTween(Property, this);
    }

    internal void ApplyTween(float eased)
    {
        if (!Owned) return;
        if (Action == TransitionAction.Color)
        {
            var a = _startColor; var b = ToColor;
            if (Target is IColored c)
                c.Color = new Color4(a.R + (b.R - a.R) * eased, a.G + (b.G - a.G) * eased, a.B + (b.B - a.B) * eased, a.A + (b.A - a.A) * eased);
            return;
        }
        WriteValue(GearValue.Lerp(_start, To, eased));
    }

    internal void End()
    {
        Finished = true;
        if (!Owned) return;
        Owned = false;
        Target.ReleaseTween(Property, this);
    }

    void ITweenOwner.OnTweenTakenOver(UIObject target, TweenProperty property)
    {
        Owned = false;
        Finished = true;
    }

    TweenProperty Property => Action switch
    {
        TransitionAction.XY => TweenProperty.XY,
        TransitionAction.Size => TweenProperty.Size,
        TransitionAction.Scale => TweenProperty.Scale,
        TransitionAction.Rotation => TweenProperty.Rotation,
        TransitionAction.Alpha => TweenProperty.Alpha,
        _ => TweenProperty.Color,
    };

    GearValue ReadValue() => Action switch
    {
        TransitionAction.XY => new(Target.X, Target.Y),
        TransitionAction.Size => new(Target.Width, Target.Height),
        TransitionAction.Scale => new(Target.ScaleX, Target.ScaleY),
        TransitionAction.Rotation => new(Target.Rotation, 0),
        TransitionAction.Alpha => new(Target.Alpha, 0),
        _ => default,
    };

    internal void WriteValue(in GearValue v)
    {
        switch (Action)
        {
            case TransitionAction.XY: Target.SetXYLocked(v.A, v.B); break;
            case TransitionAction.Size: Target.SetSizeLocked(v.A, v.B); break;
            case TransitionAction.Scale: Target.SetScaleLocked(v.A, v.B); break;
            case TransitionAction.Rotation: Target.SetRotationLocked(v.A); break;
            case TransitionAction.Alpha: Target.SetAlphaLocked(v.A); break;
        }
    }

    /// <summary>An instant keyframe takes effect. In reverse, the property goes back to the previous keyframe's value (or to what it had before the first).</summary>
    internal void Fire(Transition owner, bool forward, bool sideEffects)
    {
        var previous = forward ? this : Previous;
        switch (Action)
        {
            case TransitionAction.Visible:
                Target.Visible = previous?.VisibleValue ?? _baseVisible;
                break;
            case TransitionAction.Color:
                if (Target is IColored c) c.Color = previous?.ToColor ?? _baseColor;
                break;
            case TransitionAction.Controller:
                int page = previous?.PageIndex ?? _basePage;
                if (Target is UIComponent comp && comp.GetController(ControllerName!) is { } ctrl && page < ctrl.PageCount)
                    ctrl.SelectedIndex = page;
                break;
            case TransitionAction.Sound:
                if (sideEffects && SoundUrl is not null) owner.Owner.Stage.PlaySound(SoundUrl, Volume);
                break;
            case TransitionAction.Play:
                if (!sideEffects) break;
                Nested = (Target as UIComponent)?.GetTransition(TransitionName!);
                if (Nested is null || ReferenceEquals(Nested, owner)) break;
                if (forward) Nested.Play(Times, 0, null);
                else Nested.PlayReverse(Times, 0, null);
                break;
            default:
                WriteValue(previous?.To ?? _baseValue);
                break;
        }
    }
}

/// <summary>
/// A named timeline of keyframes over a component's children. Play forward or in reverse, a number of
/// times (zero or less: until stopped) after a delay, with a completion handler.
/// <para>The finishing contract: the completion handler runs exactly once when the last round ends, or
/// when the play is stopped with <c>processCallback</c>; playing again while playing ends the running
/// play without running its handler. A round's leftover time carries into the next round, so a looping
/// transition keeps its length. Time comes only from the runtime's frames; a play started during a
/// frame begins to move on the next one.</para>
/// </summary>
public sealed class Transition : IAnimator
{
    readonly List<TransitionItem> _items = new();
    Action? _onComplete;
    float _position, _delay;
    int _timesLeft, _generation;
    bool _forever, _reversed, _playing, _registered;
    long _startFrame;

    public Transition(UIComponent owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public UIComponent Owner { get; }
    public string Name { get; }
    public IReadOnlyList<TransitionItem> Items => _items;
    public bool IsPlaying => _playing;
    public bool IsReversed => _reversed;

    /// <summary>The length of one round: the end of the last keyframe.</summary>
    public float TotalDuration { get; private set; }

    /// <summary>Adds a keyframe (the layout builder adds them in the file's order).</summary>
    public void AddItem(TransitionItem item)
    {
        if (_playing) throw new InvalidOperationException($"transition '{Name}' is playing; keyframes cannot be added now");
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var p = _items[i];
            if (ReferenceEquals(p.Target, item.Target) && p.Action == item.Action && !p.IsTween && p.Time <= item.Time)
            {
                item.Previous = p;
                break;
            }
        }
        if (item.Previous is null) item.CaptureBase();
        int at = _items.Count;
        while (at > 0 && _items[at - 1].Time > item.Time) at--;
        _items.Insert(at, item);
        TotalDuration = Math.Max(TotalDuration, item.Time + Math.Max(0, item.Duration));
    }

    public void Play(Action? onComplete = null) => Start(false, 1, 0, onComplete);
    public void Play(int times, float delay, Action? onComplete) => Start(false, times, delay, onComplete);
    public void PlayReverse(Action? onComplete = null) => Start(true, 1, 0, onComplete);
    public void PlayReverse(int times, float delay, Action? onComplete) => Start(true, times, delay, onComplete);

    void Start(bool reverse, int times, float delay, Action? onComplete)
    {
        if (Owner.IsDisposed) return;
        if (_playing) Stop(setToComplete: false, processCallback: false);
        _generation++;
        _reversed = reverse;
        _forever = times <= 0;
        _timesLeft = Math.Max(1, times);
        _delay = Math.Max(0, delay);
        _onComplete = onComplete;
        _playing = true;
        _startFrame = Owner.Stage.FrameCount;
        if (!_registered) { _registered = true; Owner.Stage.AddAnimator(this); }
        if (_delay <= 0) BeginRound();
        else _position = float.NaN; // not begun: the round begins when the delay is over
    }

    /// <summary>
    /// Stops the play. <paramref name="setToComplete"/>: the properties jump to the end of this round
    /// (sounds and nested plays that were not reached are skipped); otherwise they stay where they are.
    /// The completion handler runs only when <paramref name="processCallback"/> is set.
    /// </summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!_playing) return;
        if (setToComplete)
        {
            if (float.IsNaN(_position)) BeginRound(sideEffects: false);
            Step(_position, _reversed ? 0 : TotalDuration, inclusive: false, sideEffects: false);
        }
        EndPlay(setToComplete);
        var handler = _onComplete;
        _onComplete = null;
        if (processCallback && handler is not null) Owner.Stage.Runtime.Invoke($"transition '{Name}' completion", handler);
    }

    void EndPlay(bool setToComplete)
    {
        _playing = false;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Owned) item.End();
            if (item.Nested is { IsPlaying: true } nested) nested.Stop(setToComplete, false);
        }
    }

    void BeginRound(bool sideEffects = true)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Owned) item.End();
            item.Started = false;
            item.Finished = false;
        }
        _position = _reversed ? TotalDuration : 0;
        Step(_position, _position, inclusive: true, sideEffects);
    }

    /// <summary>Applies the timeline as it moves from <paramref name="from"/> to <paramref name="to"/>.</summary>
    void Step(float from, float to, bool inclusive, bool sideEffects)
    {
        bool forward = !_reversed;
        for (int i = 0; i < _items.Count && _playing; i++)
        {
            var item = _items[i];
            if (item.IsTween)
            {
                if (item.Finished) continue;
                float start = item.Time, end = item.Time + item.Duration;
                if (forward ? to < start : to > end) continue;
                if (!item.Started) item.Begin(forward);
                float t = Math.Clamp((to - start) / item.Duration, 0, 1);
                item.ApplyTween(Ease.Evaluate(item.Ease, t));
                if (forward ? t >= 1 : t <= 0) item.End();
            }
            else
            {
                float k = item.Time;
                bool crossed = forward
                    ? (k <= to && (k > from || (inclusive && k >= from)))
                    : (k >= to && (k < from || (inclusive && k <= from)));
                if (crossed) item.Fire(this, forward, sideEffects);
            }
        }
    }

    bool IAnimator.Advance(float deltaTime)
    {
        if (!_playing || Owner.IsDisposed)
        {
            if (_playing) EndPlay(false);
            _registered = false;
            return false;
        }
        if (Owner.Stage.FrameCount == _startFrame) return true;
        if (_delay > 0)
        {
            _delay -= deltaTime;
            if (_delay > 0) return true;
            deltaTime = -_delay;
            _delay = 0;
            BeginRound();
            if (!_playing) { _registered = false; return false; }
        }
        float left = deltaTime;
        int generation = _generation;
        while (_playing)
        {
            float target = _reversed ? _position - left : _position + left;
            bool roundEnds = _reversed ? target <= 0 : target >= TotalDuration;
            if (!roundEnds)
            {
                Step(_position, target, inclusive: false, sideEffects: true);
                if (generation == _generation) _position = target;
                return _playing || Unregister();
            }
            float edge = _reversed ? 0 : TotalDuration;
            left = _reversed ? -target : target - TotalDuration;
            Step(_position, edge, inclusive: false, sideEffects: true);
            // A keyframe's side effect stopped the play, or started a new one that begins next frame.
            if (!_playing || generation != _generation) break;
            _position = edge;
            if (!_forever && --_timesLeft <= 0)
            {
                Complete();
                break;
            }
            BeginRound();
            if (TotalDuration <= 0) return _playing || Unregister(); // an empty round: one per frame
        }
        // A completion handler may have started a new play, which registered nothing (we were registered).
        return _playing || Unregister();
    }

    bool Unregister()
    {
        _registered = false;
        return false;
    }

    void Complete()
    {
        EndPlay(true);
        var handler = _onComplete;
        _onComplete = null;
        if (handler is not null) Owner.Stage.Runtime.Invoke($"transition '{Name}' completion", handler);
    }

    public override string ToString() => $"Transition({Owner.Name}.{Name})";
}
