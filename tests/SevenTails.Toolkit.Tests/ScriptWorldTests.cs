/*
 * Checks that objects can be found by text path, read as text and tested for a press through
 * ToolkitScriptWorld. The constructor builds the stage, then the script view on it, then shows
 * "TestWindow", since every path in the tests starts from a window's name. Each test then calls
 * Find and hands the object it gets to the other queries. Points go out and in as window pixels,
 * so what TryGetCenter gives can be passed straight to WouldReceive.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>The script driver's view: a "TestWindow" on a window twice the design size, showing the Window fixture with the Cover scene in its loader.</summary>
public sealed class ScriptWorldTests : IDisposable
{
    readonly TestWorld _world = new(1280, 2272);
    readonly ToolkitScriptWorld _script;
    readonly RecordingWindow _window;

    public ScriptWorldTests()
    {
        _script = new ToolkitScriptWorld(_world.Stage);
        _window = new RecordingWindow(_world.Stage, "TestWindow");
        _window.Show();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Paths_name_a_window_then_children_through_loaders_and_list_items()
    {
        Assert.Same(_window.ContentPane!.GetChild("Btn_Close"), _script.Find("TestWindow/Btn_Close"));
        var loader = (UILoader)_window.ContentPane!.GetChild("Com_Level")!;
        Assert.Same(loader.Component!.GetChild("free"), _script.Find("TestWindow/Com_Level/free"));
        Assert.Same(loader.Component!.GetChildAt(0), _script.Find("TestWindow/Com_Level/@0"));
        // An index past the last child gives null, just as an unknown name or window does; Find
        // does not throw for a missing step.
        Assert.Null(_script.Find("TestWindow/Com_Level/@99"));
        Assert.Null(_script.Find("TestWindow/nothing"));
        Assert.Null(_script.Find("NoWindow"));

        var select = new RecordingWindow(_world.Stage, "Select");
        select.Show();
        // Replaced only after Show, because the first Show runs OnInit, which puts the "Window"
        // fixture in ContentPane and would overwrite a pane set earlier.
        select.ContentPane = _world.Create<UIComponent>("LevelSelect");
        var list = (UIList)select.ContentPane.GetChildByPath("n1/n3")!;
        list.ItemRenderer = (i, item) => ((UIButton)item).Title = (i + 1).ToString();
        list.NumItems = 5;
        // Item 0 was rendered with i + 1, so its title reads "1"; no tick is run between setting
        // NumItems and reading it.
        var first = _script.Find("Select/n1/n3/@0")!;
        Assert.Equal("1", _script.GetProperty(first, "title"));
        Assert.Equal("5", _script.GetProperty(_script.Find("Select/n1/n3")!, "numItems"));
        Assert.Equal(0, _script.GetControllerIndex(_script.Find("Select")!, "c1"));
        Assert.Null(_script.GetControllerIndex(first, "nope"));
    }

    [Fact]
    public void Shown_means_visible_up_to_a_showing_window()
    {
        var free = _script.Find("TestWindow/Com_Level/free")!;
        Assert.True(_script.IsShown(free));
        ((UIObject)_script.Find("TestWindow/Com_Level")!).Visible = false;
        // Only the loader was hidden; free's own Visible is still true, so the answer has to come
        // from its ancestors.
        Assert.False(_script.IsShown(free));
        ((UIObject)_script.Find("TestWindow/Com_Level")!).Visible = true;
        // The loader is visible again by now, so the second false can come only from the hidden
        // window.
        _window.Hide();
        Assert.False(_script.IsShown(free));
        Assert.Same(_window, _script.Find("TestWindow")); // hidden windows are still found
    }

    [Theory]
    [InlineData("TestWindow/Com_Level/free", true, null)]
    [InlineData("TestWindow/Com_Level/under", false, "TestWindow/Com_Level/cover")]
    [InlineData("TestWindow/Com_Level/ghost", false, "TestWindow/Com_Level/failArea")]
    [InlineData("TestWindow/Com_Level/off", false, "TestWindow/Com_Level/failArea")]
    public void A_press_at_the_centre_reaches_the_object_or_names_what_covers_it(string path, bool receives, string? blocker)
    {
        var target = _script.Find(path)!;
        // A centre is expected even for targets that cannot take the press, such as "ghost" and
        // "off"; whether it lands is left to WouldReceive.
        Assert.True(_script.TryGetCenter(target, out float x, out float y));
        Assert.Equal(receives, _script.WouldReceive(target, x, y, out var by));
        Assert.Equal(blocker, by);
    }

    [Fact]
    public void Centres_are_in_window_pixels_and_properties_are_text()
    {
        var free = (UIButton)_script.Find("TestWindow/Com_Level/free")!;
        Assert.True(_script.TryGetCenter(free, out float x, out float y));
        // Position plus half the size, times the scale of 2: x is 2 * (400 + 160 / 2) = 960, and y
        // is 2 * (200 + 700 + 80 / 2) = 1880, where the 200 comes from above free in the tree.
        Assert.Equal((2 * (400 + 80f), 2 * (200 + 700 + 40f)), (x, y));
        free.Enabled = false;
        free.Selected = true;
        free.Alpha = 0.25f;
        // Booleans are lower case and fractions use a point. A property the button does not have
        // gives null, the same as a name that means nothing.
        var expected = new Dictionary<string, string?>
        {
            ["visible"] = "true", ["enabled"] = "false", ["selected"] = "true", ["title"] = "OK", ["text"] = "OK",
            ["name"] = "free", ["x"] = "400", ["y"] = "700", ["width"] = "160", ["height"] = "80", ["alpha"] = "0.25",
            ["url"] = null, ["nonsense"] = null,
        };
        foreach (var (property, value) in expected) Assert.Equal(value, _script.GetProperty(free, property));
        Assert.Equal("ui://Fixtures/Cover", _script.GetProperty(_script.Find("TestWindow/Com_Level")!, "url"));
        Assert.Equal((2f * 320, 2f * 100), _script.DesignToWindow(320, 100));
    }
}
