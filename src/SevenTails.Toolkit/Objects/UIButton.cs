namespace SevenTails.Toolkit;

/// <summary>How a button reacts to a click.</summary>
public enum ButtonMode
{
    /// <summary>A click is a click; the button is never selected by it.</summary>
    Common,
    /// <summary>A click toggles <see cref="UIButton.Selected"/>.</summary>
    Check,
    /// <summary>A click selects it and unselects the other radio buttons of its parent.</summary>
    Radio,
}

/// <summary>
/// A label that takes clicks. Its looks are the pages of its own controller named "button": "up",
/// "down", "over", "selectedOver", "disabled" and "selectedDisabled" (a missing page falls back to a
/// near one: selected looks like down, over like up, disabled like up). It plays its click sound (its own,
/// the stage's default, or none) when a click reaches it, before the click handlers run.
/// </summary>
public class UIButton : UILabel
{
    public const string StateController = "button";
    public const string Up = "up", Down = "down", Over = "over", SelectedOver = "selectedOver", Disabled = "disabled", SelectedDisabled = "selectedDisabled";

    bool _selected, _down, _over;
    EventListener? _onChanged;

    public UIButton() : this(Stage.Current) { }
    public UIButton(Stage stage) : base(stage) { }

    public ButtonMode Mode { get; set; }

    public bool Selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            UpdateLook();
        }
    }

    /// <summary>Click sound: null uses the stage's default, "" plays none, else a "ui://package/item" sound.</summary>
    public string? Sound { get; set; }
    public float SoundVolumeScale { get; set; } = 1;

    /// <summary>Radio and check buttons: a controller whose page follows the button when a click selects it.</summary>
    public Controller? RelatedController { get; set; }
    public int RelatedPage { get; set; }

    /// <summary>Fired when a click changes <see cref="Selected"/>.</summary>
    public EventListener OnChanged => _onChanged ??= new EventListener(this, EventTypes.Changed);

    /// <summary>The name of the look the button shows now.</summary>
    public string State
    {
        get
        {
            if (!Enabled) return _selected ? SelectedDisabled : Disabled;
            if (_down && _over) return Down;
            if (_selected) return _over ? SelectedOver : Down;
            return _over ? Over : Up;
        }
    }

    internal override bool DimsWhenDisabled => GetController(StateController)?.GetPageIndex(Disabled) is null or < 0;

    internal override void HandleInput(string type, EventContext context)
    {
        switch (type)
        {
            case EventTypes.TouchBegin: _down = true; _over = true; UpdateLook(); break;
            case EventTypes.TouchEnd: _down = false; UpdateLook(); break;
            case EventTypes.RollOver: _over = true; UpdateLook(); break;
            case EventTypes.RollOut: _over = false; UpdateLook(); break;
            case EventTypes.Click: Clicked(); break;
        }
        base.HandleInput(type, context);
    }

    internal override void HandleTouchCancel()
    {
        _down = false;
        UpdateLook();
    }

    void Clicked()
    {
        PlayClickSound();
        if (Mode == ButtonMode.Check)
        {
            Selected = !_selected;
            if (_selected && RelatedController is { } c && RelatedPage < c.PageCount) c.SelectedIndex = RelatedPage;
            _onChanged?.Call();
        }
        else if (Mode == ButtonMode.Radio && !_selected)
        {
            Selected = true;
            if (Parent is { } parent)
            {
                for (int i = 0; i < parent.NumChildren; i++)
                    if (parent.GetChildAt(i) is UIButton { Mode: ButtonMode.Radio } other && !ReferenceEquals(other, this)) other.Selected = false;
            }
            if (RelatedController is { } c && RelatedPage < c.PageCount) c.SelectedIndex = RelatedPage;
            _onChanged?.Call();
        }
    }

    void PlayClickSound()
    {
        string? sound = Sound ?? Stage.DefaultButtonSound;
        if (string.IsNullOrEmpty(sound)) return;
        Stage.PlaySound(sound, SoundVolumeScale);
    }

    protected override void OnStateChanged() => UpdateLook();

    /// <summary>Moves the state controller to the page of the current look.</summary>
    internal void UpdateLook()
    {
        var c = GetController(StateController);
        if (c is null) return;
        int page = PageOf(c, State);
        if (page >= 0) c.SelectedIndex = page;
    }

    static int PageOf(Controller c, string state)
    {
        // Each look falls back to a near one the layout is more likely to have.
        for (string? s = state; s is not null; s = Fallback(s))
        {
            int i = c.GetPageIndex(s);
            if (i >= 0) return i;
        }
        return -1;
    }

    static string? Fallback(string state) => state switch
    {
        SelectedDisabled => Disabled,
        Disabled => Up,
        SelectedOver => Down,
        Over => Up,
        _ => null,
    };
}
