/*
 * Drives the buttons of one shown component through simulated pointer input and checks what they
 * show, select and play. xUnit makes a new instance for each test case, so the constructor shows a
 * new component and Dispose ends its world, and no selection or recorded sound carries over. Input
 * goes through the world's Pointer or Click, and results are read back from the button, its
 * controller and the recorded one-shot sounds. One test fires the click event directly to separate
 * the handlers from the rest of a click.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>Buttons of the "Buttons" fixture: looks through their "button" controller, modes and click sounds.</summary>
public sealed class ButtonTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly UIComponent _buttons;

    public ButtonTests() => _buttons = _world.Show("Buttons");

    public void Dispose() => _world.Dispose();

    UIButton Button(string name) => (UIButton)_buttons.GetChild(name)!;

    [Fact]
    public void Looks_follow_press_hover_release_and_disabling()
    {
        var b = Button("common");
        var look = b.GetController(UIButton.StateController)!;
        var bg = b.GetChild("bg")!;
        // A look must agree in three places: the button's own state, the controller's page and the
        // alpha that page gives the background.
        void Expect(string state, float alpha)
        {
            Assert.Equal(state, b.State);
            Assert.Equal(state, look.SelectedPage);
            Assert.Equal(alpha, bg.Alpha);
        }
        Expect("up", 1);
        _world.Pointer((80, 40, true));
        Expect("down", 0.6f);
        _world.Pointer((80, 40, false));
        Expect("over", 0.9f);
        // This point lies off the button, so the hover look has to end.
        _world.Pointer((600, 1000, false));
        Expect("up", 1);
        b.Enabled = false;
        Expect("disabled", 0.3f);
        b.Enabled = true;
        // Selection set from code shows the pressed look even with the pointer elsewhere; hovering
        // then gives a look of its own.
        b.Selected = true;
        Expect("down", 0.6f);
        _world.Pointer((80, 40, false));
        Expect("selectedOver", 0.7f);
    }

    [Fact]
    public void Check_buttons_toggle_radio_buttons_select_one_common_buttons_stay()
    {
        var check = Button("check");
        int changes = 0;
        check.OnChanged.Add(() => changes++);
        _world.Click(check);
        Assert.True(check.Selected);
        _world.Click(check);
        Assert.False(check.Selected);
        Assert.Equal(2, changes);

        var common = Button("common");
        _world.Click(common);
        Assert.False(common.Selected);

        var (radio1, radio2) = (Button("radio1"), Button("radio2"));
        Assert.True(radio1.Selected);
        _world.Click(radio2);
        Assert.Equal((false, true), (radio1.Selected, radio2.Selected));
        // Clicking the radio button that is already selected must not clear it, unlike the check
        // button above.
        _world.Click(radio2);
        Assert.True(radio2.Selected);
    }

    [Theory]
    [InlineData("common", 1f, "ui://Fixtures/click", 1f)]
    [InlineData("loud", 1f, "ui://Fixtures/whoosh", 0.5f)]
    [InlineData("loud", 0.5f, "ui://Fixtures/whoosh", 0.25f)]
    [InlineData("silent", 1f, null, 0f)]
    [InlineData("common", 0f, null, 0f)]
    public void A_click_plays_the_buttons_own_sound_the_default_or_none(string button, float stageVolume, string? sound, float volume)
    {
        // The volume heard is the button's own times the stage's: loud gives 0.5 * 0.5 = 0.25. At
        // stage volume 0 nothing is recorded at all, not an entry with volume 0.
        _world.Stage.DefaultButtonSound = "ui://Fixtures/click";
        _world.Stage.SoundVolume = stageVolume;
        int clicks = 0;
        Button(button).OnClick.Add(() => clicks++);
        _world.Click(Button(button));
        Assert.Equal(1, clicks);
        if (sound is null) Assert.Empty(_world.Audio.OneShots);
        else Assert.Equal(new[] { (sound, volume) }, _world.Audio.OneShots);
    }

    [Fact]
    public void Firing_the_click_event_runs_the_handlers_without_sound_or_looks()
    {
        _world.Stage.DefaultButtonSound = "ui://Fixtures/click";
        var check = Button("check");
        UIObject? sender = null;
        check.OnClick.Add(c => sender = c.Sender);
        // No pointer is involved here, so the check button does not toggle, yet handlers still get
        // it as the sender.
        check.OnClick.Call();
        Assert.Same(check, sender);
        Assert.False(check.Selected);
        Assert.Empty(_world.Audio.OneShots);
    }
}
