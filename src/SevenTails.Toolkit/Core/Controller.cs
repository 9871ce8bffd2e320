namespace SevenTails.Toolkit;

/// <summary>
/// A named set of pages of a component, one of them selected. Changing the selected page moves the
/// gears of the component's children that follow this controller, then fires <see cref="OnChanged"/>.
/// Windows show and hide their popups and sub-panels through controllers.
/// </summary>
public sealed class Controller
{
    readonly string[] _pages;
    EventListener? _onChanged;
    int _selected;

    public Controller(string name, IReadOnlyList<string> pageNames, int selectedIndex = 0)
    {
        if (pageNames.Count == 0) throw new ArgumentException($"controller '{name}' needs at least one page", nameof(pageNames));
        Name = name;
        _pages = pageNames.ToArray();
        if (selectedIndex < 0 || selectedIndex >= _pages.Length) throw new ArgumentOutOfRangeException(nameof(selectedIndex));
        _selected = selectedIndex;
    }

    public string Name { get; }
    /// <summary>The component the controller belongs to (set when it is added to one).</summary>
    public UIComponent? Parent { get; internal set; }
    public int PageCount => _pages.Length;
    public IReadOnlyList<string> PageNames => _pages;

    /// <summary>The page selected before the last change, or -1 before any change.</summary>
    public int PreviousIndex { get; private set; } = -1;

    public int SelectedIndex
    {
        get => _selected;
        set => Select(value);
    }

    /// <summary>The selected page's name; setting an unknown name throws.</summary>
    public string SelectedPage
    {
        get => _pages[_selected];
        set
        {
            int i = GetPageIndex(value);
            if (i < 0) throw new ArgumentException($"controller '{Name}' has no page '{value}'", nameof(value));
            Select(i);
        }
    }

    /// <summary>Fired after the selected page changed and the gears have started to follow; data is the controller.</summary>
    public EventListener OnChanged =>
        _onChanged ??= new EventListener(Parent ?? throw new InvalidOperationException($"controller '{Name}' belongs to no component"), EventTypes.Changed);

    public int GetPageIndex(string pageName) => Array.IndexOf(_pages, pageName);

    /// <summary>Selects a page; the same page again changes nothing and fires nothing.</summary>
    public void Select(int index)
    {
        if (index < 0 || index >= _pages.Length)
            throw new ArgumentOutOfRangeException(nameof(index), $"controller '{Name}' has {_pages.Length} pages; there is no page {index}");
        if (index == _selected) return;
        PreviousIndex = _selected;
        _selected = index;
        Parent?.ApplyController(this);
        _onChanged?.Call(this);
    }

    public override string ToString() => $"Controller({Name}={_selected})";
}
