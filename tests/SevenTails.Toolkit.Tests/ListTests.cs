/*
 * Checks a scrolling grid list: rendering and reusing items, scrolling by wheel, by code and by
 * drag, and clicks on items inside and outside the view. Each test gets a new world and a list
 * whose renderer notes the index it was given. Setting NumItems fills the list, and most expected
 * numbers follow from the cell size and the gaps.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>The level list of the "LevelSelect" fixture: a 600 x 400 grid of 135 x 100 radio buttons, 4 a row, gaps of 20.</summary>
public sealed class ListTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly UIList _list;
    readonly List<int> _rendered = new();

    public ListTests()
    {
        var select = _world.Show("LevelSelect");
        _list = (UIList)select.GetChildByPath("n1/n3")!;
        _list.ItemRenderer = (index, item) =>
        {
            _rendered.Add(index);
            ((UIButton)item).Title = (index + 1).ToString();
        };
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Setting_the_count_renders_every_item_at_once_and_reuses_removed_items()
    {
        _list.NumItems = 10;
        Assert.Equal(Enumerable.Range(0, 10), _rendered);
        Assert.Equal(10, _list.NumChildren);
        // Index 5 is the second column of the second row: x = 135 + 20 and y = 100 + 20. Ten items
        // make three rows, 3 x 100 + 2 x 20 = 340 high.
        var sixth = _list.GetChildAt(5);
        Assert.Equal("6", ((UIButton)sixth).Title);
        Assert.Equal((155f, 120f), (sixth.X, sixth.Y));
        Assert.Equal(340, _list.ContentHeight);

        // A copy is needed, as the list's children change when the count drops.
        var items = _list.Children.ToArray();
        _list.NumItems = 3;
        _rendered.Clear();
        _list.NumItems = 10;
        Assert.Equal(Enumerable.Range(0, 10), _rendered);
        // Both sides are sorted by hash code, so the same objects must be present but may stand in
        // another order.
        Assert.Equal(items.OrderBy(i => i.GetHashCode()), _list.Children.OrderBy(i => i.GetHashCode()));
    }

    [Fact]
    public void The_wheel_and_scroll_to_view_move_within_the_content()
    {
        _list.NumItems = 30; // 8 rows: 940 high, 540 more than the view
        var pane = _list.ScrollPane!;
        Assert.Equal(540, pane.MaxPosY);
        // The wheel acts on what lies under the pointer, so the pointer is put over the list
        // first.
        _world.Runtime.Input.InjectPointer(300, 300, false);
        _world.Runtime.Input.InjectWheel(-2);
        _world.Tick();
        Assert.Equal(2 * pane.WheelStep, pane.PosY);
        // Far more than the content allows, so the position stops at the end.
        _world.Runtime.Input.InjectWheel(-100);
        _world.Tick();
        Assert.Equal(540, pane.PosY);

        _list.ScrollToView(0);
        Assert.Equal(0, pane.PosY);
        _list.ScrollToView(29);
        Assert.Equal(540, pane.PosY);
        // Item 12 opens the fourth row, and with setFirst that row goes to the top: 3 x 120 = 360.
        _list.ScrollToView(12, setFirst: true);
        Assert.Equal(360, pane.PosY);
    }

    [Fact]
    public void Dragging_scrolls_without_clicking_the_item_under_the_pointer_then_glides_to_a_stop()
    {
        _list.NumItems = 30;
        int clicks = 0;
        foreach (var item in _list.Children) item.OnClick.Add(() => clicks++);
        var pane = _list.ScrollPane!;
        // The pointer moves up by 200 while pressed, and the content follows by the same amount.
        // The release leaves the pane moving, so the end position must lie beyond 200 but within
        // the content.
        _world.Pointer((300, 450, true), (300, 350, true), (300, 250, true), (300, 250, false));
        Assert.Equal(200, pane.PosY);
        Assert.Equal(0, clicks);
        Assert.True(pane.IsMoving);
        _world.Advance(3);
        Assert.False(pane.IsMoving);
        Assert.InRange(pane.PosY, 200.001f, 540);
    }

    [Fact]
    public void Clicks_reach_items_in_view_but_not_those_scrolled_out_of_it()
    {
        _list.NumItems = 30;
        var clicked = new List<int>();
        for (int i = 0; i < _list.NumItems; i++)
        {
            // A copy per turn: the handlers would otherwise share the loop variable and report its
            // final value.
            int index = i;
            _list.GetChildAt(i).OnClick.Add(() => clicked.Add(index));
        }
        _world.Click(_list.GetChildAt(5));
        Assert.Equal(new[] { 5 }, clicked);
        Assert.True(((UIButton)_list.GetChildAt(5)).Selected);

        // Item 17 is in the second column of the fifth row, whose top at 480 is below the view of
        // 400.
        _world.Click(20 + 155 + 60, 100 + 480 + 50); // item 17 lies below the list's box
        Assert.Equal(new[] { 5 }, clicked);

        // Scrolling by 200 brings that item into view, so the click is made 200 higher.
        _list.ScrollPane!.PosY = 200;
        _world.Click(20 + 155 + 60, 100 + 480 + 50 - 200);
        Assert.Equal(new[] { 5, 17 }, clicked);
        // The items are radio buttons, so selecting 17 has cleared 5.
        Assert.Equal((false, true), (((UIButton)_list.GetChildAt(5)).Selected, ((UIButton)_list.GetChildAt(17)).Selected));
    }
}
