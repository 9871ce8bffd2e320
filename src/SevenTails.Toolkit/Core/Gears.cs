namespace SevenTails.Toolkit;

/// <summary>The kinds of gear an object can carry, at most one of each.</summary>
public enum GearKind { Display, XY, Size, Look, Text, Icon, Count }

/// <summary>
/// Ties a property of an object to a controller of its parent: each page has a value, and when the
/// controller changes page the property takes the new page's value, at once or through a tween.
/// Pages without a value of their own use the value the object had when the gear was made.
/// A tweened gear always runs its tween when its controller changes page (even when the value stays),
/// and fires the owner's gear-stop event once when the tween reaches its end; a tween cut short by a new
/// page or by another tween of the same property is aborted and fires nothing.
/// </summary>
public abstract class Gear
{
    protected Gear(UIObject owner, GearKind kind, Controller controller)
    {
        Owner = owner;
        Kind = kind;
        Controller = controller;
        owner.SetGear(this);
    }

    public UIObject Owner { get; }
    public GearKind Kind { get; }
    public Controller Controller { get; }
    public TweenSettings Tween { get; set; }
    public virtual bool IsTweening => false;

    /// <summary>Moves the property to the selected page's value.</summary>
    internal abstract void Apply(bool animate);

    /// <summary>Keeps the owner's current value as the selected page's value.</summary>
    internal abstract void UpdateState();

    internal virtual void Stop() { }
}

/// <summary>A value of up to four numbers (position, size and scale, alpha and rotation and flags).</summary>
public readonly record struct GearValue(float A, float B, float C = 0, float D = 0)
{
    public static GearValue Lerp(in GearValue from, in GearValue to, float t) =>
        new(from.A + (to.A - from.A) * t, from.B + (to.B - from.B) * t, from.C + (to.C - from.C) * t, from.D + (to.D - from.D) * t);
}

/// <summary>A gear over numbers, which can tween between pages.</summary>
public abstract class TweenedGear : Gear, IAnimator, ITweenOwner
{
    readonly GearValue?[] _values;
    GearValue _default, _from, _to;
    float _elapsed, _delay;
    long _startFrame;
    bool _tweening, _registered;

    protected TweenedGear(UIObject owner, GearKind kind, Controller controller) : base(owner, kind, controller)
    {
        _values = new GearValue?[controller.PageCount];
        _default = Read();
    }

    public override bool IsTweening => _tweening;

    /// <summary>The value of pages that have none of their own.</summary>
    public GearValue Default { get => _default; set => _default = value; }

    public void SetValue(int page, GearValue value) => _values[page] = value;
    public GearValue GetValue(int page) => _values[page] ?? _default;

    protected abstract GearValue Read();
    protected abstract void Write(in GearValue value);
    /// <summary>Parts of the value that do not tween (flags) are written at the start of the tween.</summary>
    protected virtual void WriteDiscrete(in GearValue value) { }
    protected abstract void Claim(bool claim);

    internal override void Apply(bool animate)
    {
        var target = GetValue(Controller.SelectedIndex);
        if (animate && Tween.IsTweened && !Owner.IsDisposed)
        {
            _from = Read();
            _to = target;
            _elapsed = 0;
            _delay = Tween.Delay;
            _startFrame = Owner.Stage.FrameCount;
            _tweening = true;
            Claim(true);
            Owner.GearLock++;
            WriteDiscrete(target);
            Owner.GearLock--;
            if (!_registered) { _registered = true; Owner.Stage.AddAnimator(this); }
            return;
        }
        if (_tweening) { _tweening = false; Claim(false); }
        Owner.GearLock++;
        WriteDiscrete(target);
        Write(target);
        Owner.GearLock--;
    }

    internal override void UpdateState() => _values[Controller.SelectedIndex] = Read();

    internal override void Stop()
    {
        if (!_tweening) return;
        _tweening = false;
        Claim(false);
    }

    bool IAnimator.Advance(float deltaTime)
    {
        if (!_tweening || Owner.IsDisposed) { _registered = false; _tweening = false; return false; }
        if (Owner.Stage.FrameCount == _startFrame) return true;
        if (_delay > 0)
        {
            _delay -= deltaTime;
            if (_delay > 0) return true;
            deltaTime = -_delay;
            _delay = 0;
        }
        _elapsed += deltaTime;
        float t = Tween.Duration <= 0 ? 1 : Math.Min(1, _elapsed / Tween.Duration);
        Owner.GearLock++;
        Write(GearValue.Lerp(_from, _to, Ease.Evaluate(Tween.Ease, t)));
        Owner.GearLock--;
        if (t < 1) return true;
        // Reached the end: unregister first, so a handler that changes the page again starts a fresh tween.
        _tweening = false;
        _registered = false;
        Claim(false);
        Owner.FireGearStop();
        return false;
    }

    void ITweenOwner.OnTweenTakenOver(UIObject target, TweenProperty property)
    {
        if (!_tweening) return;
        _tweening = false;
        Claim(false);
    }

    private protected void ClaimProperty(TweenProperty property, bool claim)
    {
        if (claim) Owner.ClaimTween(property, this);
        else Owner.ReleaseTween(property, this);
    }
}

/// <summary>Position per page.</summary>
public sealed class GearXY : TweenedGear
{
    public GearXY(UIObject owner, Controller controller) : base(owner, GearKind.XY, controller) { }
    protected override GearValue Read() => new(Owner.X, Owner.Y);
    protected override void Write(in GearValue v) => Owner.SetXYLocked(v.A, v.B);
    protected override void Claim(bool claim) => ClaimProperty(TweenProperty.XY, claim);
}

/// <summary>Size and scale per page.</summary>
public sealed class GearSize : TweenedGear
{
    public GearSize(UIObject owner, Controller controller) : base(owner, GearKind.Size, controller) { }
    protected override GearValue Read() => new(Owner.Width, Owner.Height, Owner.ScaleX, Owner.ScaleY);
    protected override void Write(in GearValue v)
    {
        Owner.SetSizeLocked(v.A, v.B);
        Owner.SetScaleLocked(v.C, v.D);
    }
    protected override void Claim(bool claim)
    {
        ClaimProperty(TweenProperty.Size, claim);
        ClaimProperty(TweenProperty.Scale, claim);
    }
}

/// <summary>Alpha and rotation (tweened), grayed and touchable (switched at once) per page.</summary>
public sealed class GearLook : TweenedGear
{
    public GearLook(UIObject owner, Controller controller) : base(owner, GearKind.Look, controller) { }
    protected override GearValue Read() => new(Owner.Alpha, Owner.Rotation, Owner.Grayed ? 1 : 0, Owner.Touchable ? 1 : 0);
    protected override void Write(in GearValue v)
    {
        Owner.SetAlphaLocked(v.A);
        Owner.SetRotationLocked(v.B);
    }
    protected override void WriteDiscrete(in GearValue v)
    {
        Owner.Grayed = v.C >= 0.5f;
        Owner.Touchable = v.D >= 0.5f;
    }
    protected override void Claim(bool claim)
    {
        ClaimProperty(TweenProperty.Alpha, claim);
        ClaimProperty(TweenProperty.Rotation, claim);
    }
}

/// <summary>Shown only on some pages of its controller.</summary>
public sealed class GearDisplay : Gear
{
    readonly bool[] _shownOn;

    public GearDisplay(UIObject owner, Controller controller, IEnumerable<int> pages) : base(owner, GearKind.Display, controller)
    {
        _shownOn = new bool[controller.PageCount];
        foreach (var p in pages) _shownOn[p] = true;
    }

    internal override void Apply(bool animate) => Owner.GearHidden = !_shownOn[Controller.SelectedIndex];
    internal override void UpdateState() { }
}

/// <summary>A text (or a title) per page; also the base of the icon gear.</summary>
public class GearText : Gear
{
    readonly string?[] _values;
    string? _default;

    public GearText(UIObject owner, Controller controller) : this(owner, GearKind.Text, controller) { }

    protected GearText(UIObject owner, GearKind kind, Controller controller) : base(owner, kind, controller)
    {
        _values = new string?[controller.PageCount];
        _default = Read();
    }

    public string? Default { get => _default; set => _default = value; }
    public void SetValue(int page, string? value) => _values[page] = value;
    public string? GetValue(int page) => _values[page] ?? _default;

    protected virtual string? Read() => Owner.Text;
    protected virtual void Write(string? value) => Owner.Text = value;

    internal override void Apply(bool animate)
    {
        Owner.GearLock++;
        Write(GetValue(Controller.SelectedIndex));
        Owner.GearLock--;
    }

    internal override void UpdateState() => _values[Controller.SelectedIndex] = Read();
}

/// <summary>An icon (a resource address) per page.</summary>
public sealed class GearIcon : GearText
{
    public GearIcon(UIObject owner, Controller controller) : base(owner, GearKind.Icon, controller) { }
    protected override string? Read() => Owner.Icon;
    protected override void Write(string? value) => Owner.Icon = value;
}
