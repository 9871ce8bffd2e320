namespace SevenTails.Toolkit;

/// <summary>How a list places its items.</summary>
public enum ListLayout
{
    /// <summary>One item under the other.</summary>
    Column,
    /// <summary>Rows of <see cref="UIList.Columns"/> items (or as many as fit the width), top to bottom.</summary>
    Grid,
}

/// <summary>Fills list item <paramref name="item"/> for position <paramref name="index"/>.</summary>
public delegate void ListItemRenderer(int index, UIObject item);

/// <summary>
/// A scrolling component whose children are its items, made from <see cref="DefaultItem"/>. Setting
/// <see cref="NumItems"/> makes or removes items (removed ones are kept for reuse) and renders every
/// item at once through <see cref="ItemRenderer"/>. It scrolls vertically by drag and wheel.
/// </summary>
public sealed class UIList : UIComponent
{
    readonly Dictionary<string, Stack<UIObject>> _pool = new(StringComparer.Ordinal);
    float _contentHeight, _lineGap, _columnGap;
    int _columns;
    ListLayout _layout;
    bool _suspendArrange;

    public UIList() : this(Stage.Current) { }

    public UIList(Stage stage) : base(stage) => Overflow = Overflow.Scroll;

    /// <summary>The address ("ui://package/item") items are made from.</summary>
    public string? DefaultItem { get; set; }

    public ListItemRenderer? ItemRenderer { get; set; }

    public ListLayout Layout { get => _layout; set { _layout = value; Arrange(); } }
    /// <summary>Items per row of a grid; 0: as many as fit the width.</summary>
    public int Columns { get => _columns; set { _columns = Math.Max(0, value); Arrange(); } }
    public float LineGap { get => _lineGap; set { _lineGap = value; Arrange(); } }
    public float ColumnGap { get => _columnGap; set { _columnGap = value; Arrange(); } }

    /// <summary>The number of items. Setting it renders all items (0 to count − 1) before it returns.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _suspendArrange = true;
            try
            {
                while (NumChildren > value) RemoveChildToPool(GetChildAt(NumChildren - 1));
                while (NumChildren < value)
                {
                    if (AddItemFromPool() is null) break;
                }
            }
            finally { _suspendArrange = false; }
            if (ItemRenderer is { } render)
                for (int i = 0; i < NumChildren; i++) render(i, GetChildAt(i));
            Arrange();
        }
    }

    /// <summary>Adds an item made from the address (or <see cref="DefaultItem"/>), reusing a removed one; null (logged) when it cannot be made.</summary>
    public UIObject? AddItemFromPool(string? url = null)
    {
        url ??= DefaultItem;
        if (string.IsNullOrEmpty(url))
        {
            Stage.Log.Error($"ui: list '{Name}' has no default item");
            return null;
        }
        UIObject? item = null;
        if (_pool.TryGetValue(url, out var stack) && stack.Count > 0) item = stack.Pop();
        item ??= Stage.CreateObjectFromUrl(url);
        if (item is null) return null;
        AddChild(item);
        return item;
    }

    /// <summary>Takes an item out of the list and keeps it for reuse.</summary>
    public void RemoveChildToPool(UIObject item)
    {
        RemoveChild(item);
        if (item.ResourceUrl is not { } url) { item.Dispose(); return; }
        if (!_pool.TryGetValue(url, out var stack)) _pool[url] = stack = new Stack<UIObject>();
        stack.Push(item);
    }

    /// <summary>Scrolls so that item <paramref name="index"/> is in view (to the top of the list with <paramref name="setFirst"/>).</summary>
    public void ScrollToView(int index, bool animated = false, bool setFirst = false)
    {
        if (index < 0 || index >= NumChildren) return;
        ScrollPane?.ScrollToView(GetChildAt(index), animated, setFirst);
    }

    public override float ContentHeight => _contentHeight;

    protected override void OnChildrenChanged() => Arrange();

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        if (Width != oldWidth) Arrange();
    }

    /// <summary>Places the items again (after their sizes changed).</summary>
    public void Arrange()
    {
        if (_suspendArrange) return;
        float y = 0, rowHeight = 0, x = 0;
        int column = 0, columns = 1;
        if (_layout == ListLayout.Grid)
        {
            columns = _columns;
            if (columns == 0)
            {
                float itemWidth = NumChildren > 0 ? GetChildAt(0).Width : 0;
                columns = itemWidth > 0 ? Math.Max(1, (int)((Width + _columnGap) / (itemWidth + _columnGap))) : 1;
            }
        }
        bool any = false;
        for (int i = 0; i < NumChildren; i++)
        {
            var item = GetChildAt(i);
            if (!item.IsVisibleSelf) continue;
            any = true;
            item.SetXY(x, y);
            rowHeight = Math.Max(rowHeight, item.Height * item.ScaleY);
            if (++column >= columns)
            {
                column = 0;
                x = 0;
                y += rowHeight + _lineGap;
                rowHeight = 0;
            }
            else x += item.Width * item.ScaleX + _columnGap;
        }
        _contentHeight = !any ? 0 : column == 0 ? y - _lineGap : y + rowHeight;
        ScrollPane?.Clamp();
    }
}
