using SevenTails.Engine;
using SevenTails.Toolkit;

namespace SevenTails.Game.UI;

/// <summary>
/// The keyboard and controller focus of a window that keeps none of its own: the buttons a pointer
/// could click now (shown, touchable, not covered at their centre, so a popup's buttons and not those
/// under it; of two overlapping ones, the larger), in reading order, top row first and left to right. The ring is drawn above everything,
/// a dark frame around a light one so that it shows on any background, and only while the keys or a
/// controller are in use.
/// </summary>
public sealed class FocusRing
{
    /// <summary>Buttons whose tops lie this close count as one row.</summary>
    const float RowBand = 24;
    const float Outer = 8, Inner = 4, Gap = 4;

    readonly List<UIObject> _items = new(16);
    readonly Dictionary<UIObject, RectF> _extents = new(ReferenceEqualityComparer.Instance);
    readonly UIComponent _ring;
    UIObject? _focused;

    public FocusRing(Stage stage)
    {
        _ring = new UIComponent(stage) { Name = "focusRing", Touchable = false, Visible = false };
        var dark = new Color4(0.08f, 0.06f, 0.12f, 1);
        var light = new Color4(1, 0.93f, 0.55f, 1);
        // Four dark edges, then four light ones inside them.
        for (int i = 0; i < 8; i++)
            _ring.AddChild(new UIGraph(stage) { Color = i < 4 ? dark : light, Touchable = false });
    }

    /// <summary>The focused button while the ring is up, else null.</summary>
    public UIObject? Focused => _ring.Visible ? _focused : null;

    /// <summary>The buttons the ring goes through on this window now, in order.</summary>
    public IReadOnlyList<UIObject> Items(UIWindow window)
    {
        _items.Clear();
        _extents.Clear();
        var stage = window.Stage;
        Collect(window, stage);
        // A button drawn over another that does the same (an icon on its bar) is one stop: the larger.
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var r = _items[i].GlobalBounds;
            for (int j = 0; j < _items.Count; j++)
            {
                if (j == i) continue;
                var q = _items[j].GlobalBounds;
                bool overlap = r.X < q.Right && q.X < r.Right && r.Y < q.Bottom && q.Y < r.Bottom;
                if (overlap && q.Width * q.Height > r.Width * r.Height)
                {
                    // The ring goes round both.
                    var u = _extents.TryGetValue(_items[j], out var e) ? e : q;
                    float x0 = Math.Min(u.X, r.X), y0 = Math.Min(u.Y, r.Y);
                    _extents[_items[j]] = new RectF(x0, y0, Math.Max(u.Right, r.Right) - x0, Math.Max(u.Bottom, r.Bottom) - y0);
                    _items.RemoveAt(i);
                    break;
                }
            }
        }
        _items.Sort((a, b) =>
        {
            var ra = a.GlobalBounds; var rb = b.GlobalBounds;
            if (Math.Abs(ra.Y - rb.Y) > RowBand) return ra.Y.CompareTo(rb.Y);
            return ra.X.CompareTo(rb.X);
        });
        return _items;
    }

    void Collect(UIObject o, Stage stage)
    {
        if (!o.IsVisibleSelf || !o.Touchable || !o.Enabled) return;
        if (IsButton(o, stage)) { _items.Add(o); return; }
        if (o is UIComponent c)
            for (int i = 0; i < c.NumChildren; i++) Collect(c.GetChildAt(i), stage);
    }

    /// <summary>A button or a click area smaller than the window (a whole-window mask is a tap-anywhere, not a button).</summary>
    static bool IsButton(UIObject o, Stage stage)
    {
        if (o is not UIButton && (o.HandlerCount == 0 || o.OnClick.Count == 0)) return false;
        var r = o.GlobalBounds;
        if (r.Width <= 0 || r.Height <= 0 || r.Width * r.Height > stage.Width * stage.Height * 0.4f) return false;
        var (cx, cy) = o.LocalToGlobal(o.Width / 2, o.Height / 2);
        var hit = stage.HitTest(cx, cy);
        return hit is not null && (ReferenceEquals(hit, o) || o.IsAncestorOf(hit));
    }

    /// <summary>Moves the focus one place on (or back), showing the ring; the first move shows it where it is.</summary>
    public void Move(UIWindow window, int by)
    {
        var items = Items(window);
        if (items.Count == 0) { Hide(); return; }
        int at = _focused is null ? -1 : IndexOf(items, _focused);
        if (at < 0) at = by > 0 ? 0 : items.Count - 1;
        else if (_ring.Visible) at = ((at + by) % items.Count + items.Count) % items.Count;
        _focused = items[at];
        _ring.Visible = true;
    }

    static int IndexOf(IReadOnlyList<UIObject> items, UIObject o)
    {
        for (int i = 0; i < items.Count; i++) if (ReferenceEquals(items[i], o)) return i;
        return -1;
    }

    public void Hide() => _ring.Visible = false;

    /// <summary>Keeps the ring on its button, on top; drops it when the button can no longer be pressed.</summary>
    public void Follow(UIWindow? window)
    {
        if (!_ring.Visible) return;
        if (window is null || _focused is null || _focused.IsDisposed || IndexOf(Items(window), _focused) < 0)
        {
            // What was focused went (a popup closed, a page turned): the first button there is takes it.
            _focused = null;
            if (window is not null && Items(window).Count > 0) { _focused = _items[0]; }
            else { Hide(); return; }
        }
        var root = _ring.Stage.Root;
        if (_ring.Parent is null || root.GetChildIndex(_ring) != root.NumChildren - 1) root.AddChild(_ring);
        var r = _extents.TryGetValue(_focused, out var whole) ? whole : _focused.GlobalBounds;
        float x = r.X - Gap - Outer, y = r.Y - Gap - Outer, w = r.Width + 2 * (Gap + Outer), h = r.Height + 2 * (Gap + Outer);
        _ring.SetXY(x, y);
        _ring.SetSize(w, h);
        Frame(0, 0, 0, w, h, Outer);
        Frame(4, Outer - Inner, Outer - Inner, w - 2 * (Outer - Inner), h - 2 * (Outer - Inner), Inner);
    }

    void Frame(int first, float x, float y, float w, float h, float t)
    {
        _ring.GetChildAt(first).SetXY(x, y); _ring.GetChildAt(first).SetSize(w, t);
        _ring.GetChildAt(first + 1).SetXY(x, y + h - t); _ring.GetChildAt(first + 1).SetSize(w, t);
        _ring.GetChildAt(first + 2).SetXY(x, y); _ring.GetChildAt(first + 2).SetSize(t, h);
        _ring.GetChildAt(first + 3).SetXY(x + w - t, y); _ring.GetChildAt(first + 3).SetSize(t, h);
    }
}
