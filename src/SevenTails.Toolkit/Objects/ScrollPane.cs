namespace SevenTails.Toolkit;

/// <summary>
/// The vertical scrolling of a component: the scroll position (0 at the top), dragging with the pointer
/// (with a glide after release), the mouse wheel, and scrolling to a child. All movement runs on the
/// runtime's frame time.
/// </summary>
public sealed class ScrollPane : IAnimator
{
    /// <summary>How fast a glide slows down (per second, as a factor of e).</summary>
    const float GlideDecay = 5f;
    const float AnimatedScrollSeconds = 0.3f;

    readonly UIComponent _owner;
    float _posY, _velocity, _animFrom, _animTo, _animElapsed;
    bool _gliding, _animating, _registered;
    long _startFrame;

    internal ScrollPane(UIComponent owner) => _owner = owner;

    public UIComponent Owner => _owner;

    /// <summary>The scroll position: how far the content is moved up.</summary>
    public float PosY
    {
        get => _posY;
        set { StopMotion(); _posY = Math.Clamp(value, 0, MaxPosY); }
    }

    public float ViewHeight => _owner.Height;
    public float ContentHeight => _owner.ContentHeight;
    public float MaxPosY => Math.Max(0, ContentHeight - ViewHeight);

    /// <summary>Stage units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 80;

    /// <summary>True while the player drags the content.</summary>
    public bool IsDragging { get; private set; }

    public bool IsMoving => _gliding || _animating;

    public void SetPosY(float value, bool animated)
    {
        value = Math.Clamp(value, 0, MaxPosY);
        if (!animated) { PosY = value; return; }
        StopMotion();
        _animFrom = _posY;
        _animTo = value;
        _animElapsed = 0;
        _animating = true;
        Register();
    }

    /// <summary>Scrolls so that the child is in view: to its top when it lies above, to its bottom when below.</summary>
    public void ScrollToView(UIObject child, bool animated = false, bool setFirst = false)
    {
        float top = child.Y, bottom = child.Y + child.Height * child.ScaleY;
        float target = _posY;
        if (setFirst || top < _posY) target = top;
        else if (bottom > _posY + ViewHeight) target = bottom - ViewHeight;
        SetPosY(target, animated);
    }

    internal void Clamp() => _posY = Math.Clamp(_posY, 0, MaxPosY);

    internal void Wheel(float notches) => SetPosY(_posY - notches * WheelStep, animated: false);

    internal void BeginDrag()
    {
        StopMotion();
        IsDragging = true;
        _velocity = 0;
    }

    /// <summary>The pointer moved by <paramref name="dy"/> stage units this frame.</summary>
    internal void Drag(float dy, float deltaTime)
    {
        float before = _posY;
        _posY = Math.Clamp(_posY - dy, 0, MaxPosY);
        if (deltaTime > 0) _velocity = 0.5f * _velocity + 0.5f * (_posY - before) / deltaTime;
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (MathF.Abs(_velocity) < 50) return;
        _gliding = true;
        Register();
    }

    void StopMotion()
    {
        _gliding = false;
        _animating = false;
    }

    void Register()
    {
        _startFrame = _owner.Stage.FrameCount;
        if (_registered) return;
        _registered = true;
        _owner.Stage.AddAnimator(this);
    }

    bool IAnimator.Advance(float deltaTime)
    {
        if (_owner.IsDisposed || (!_gliding && !_animating)) { _registered = false; return false; }
        if (_owner.Stage.FrameCount == _startFrame) return true;
        if (_animating)
        {
            _animElapsed += deltaTime;
            float t = Math.Min(1, _animElapsed / AnimatedScrollSeconds);
            _posY = Math.Clamp(_animFrom + (_animTo - _animFrom) * Ease.Evaluate(EaseType.QuadOut, t), 0, MaxPosY);
            if (t >= 1) _animating = false;
        }
        else
        {
            _posY += _velocity * deltaTime;
            _velocity *= MathF.Exp(-GlideDecay * deltaTime);
            float max = MaxPosY;
            if (_posY <= 0 || _posY >= max || MathF.Abs(_velocity) < 20)
            {
                _posY = Math.Clamp(_posY, 0, max);
                _gliding = false;
            }
        }
        if (_gliding || _animating) return true;
        _registered = false;
        return false;
    }
}
