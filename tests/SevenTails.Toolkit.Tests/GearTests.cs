/*
 * Checks how gears move and change objects when a controller's page changes, and when they report
 * that they have stopped. The constructor shows the fixture in a new world for each test and keeps
 * the objects that slide. A test then selects a page, advances the world by fractions of a second
 * and compares positions and the number of gear stops. The times are chosen to land on the middle
 * and the end of the tweens.
 */
namespace SevenTails.Toolkit.Tests;

/// <summary>Gears on the "Dialogue" fixture: a portrait (n42) and a speech box (n44) that slide with "character".</summary>
public sealed class GearTests : IDisposable
{
    readonly TestWorld _world = new();
    readonly UIComponent _dialogue;
    readonly UIObject _portrait, _box;
    readonly Controller _character;

    public GearTests()
    {
        _dialogue = _world.Show("Dialogue");
        _portrait = _dialogue.GetChild("n42")!;
        _box = _dialogue.GetChild("n44")!;
        _character = _dialogue.GetController("character")!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Page 1 of "hint" shows the image at half alpha, turned by 45 degrees, and swaps the text.
    /// Going back to page 0 must restore every one of these values, with no frame advanced in
    /// between.
    /// </summary>
    [Fact]
    public void Untweened_gears_jump_with_the_page()
    {
        var hint = _dialogue.GetController("hint")!;
        var image = _dialogue.GetChild("n45")!;
        var text = _dialogue.GetChild("n46")!;
        Assert.False(image.IsVisibleOnStage);
        Assert.Equal("first", text.Text);

        hint.SelectedIndex = 1;
        Assert.True(image.IsVisibleOnStage);
        Assert.Equal((0.5f, 45f), (image.Alpha, image.Rotation));
        Assert.Equal("second", text.Text);

        hint.SelectedIndex = 0;
        Assert.False(image.IsVisibleOnStage);
        Assert.Equal((1f, 0f), (image.Alpha, image.Rotation));
        Assert.Equal("first", text.Text);
    }

    [Fact]
    public void A_tweened_gear_moves_over_its_duration_and_fires_gear_stop_once_at_the_end()
    {
        int stops = 0;
        // The tween goes from -200 to 0 in 0.5 seconds at an even speed, so after 0.25 it stands
        // at -100. The last second of the test shows that a finished gear does not fire again.
        _portrait.OnGearStop.Add(() => stops++);
        Assert.Equal(-200, _portrait.X); // the layout starts on page "away"

        _character.SelectedPage = "in";
        Assert.Equal(-200, _portrait.X);  // moves from the next frame on
        _world.Advance(0.25f);
        Assert.Equal(-100, _portrait.X);
        Assert.Equal(0, stops);
        _world.Advance(0.25f);
        Assert.Equal(0, _portrait.X);
        Assert.Equal(1, stops);
        _world.Advance(1);
        Assert.Equal(1, stops);
        Assert.False(_portrait.GetGear(GearKind.XY)!.IsTweening);
    }

    /// <summary>
    /// The box waits 0.125 seconds and then goes from 1200 to 800 in 0.25. At 0.125 it has not
    /// moved, at 0.25 it is halfway at 1000, and at 0.375 it arrives and fires.
    /// </summary>
    [Fact]
    public void A_delayed_tween_waits_before_it_moves()
    {
        int stops = 0;
        _box.OnGearStop.Add(() => stops++);
        _character.SelectedPage = "in";
        _world.Advance(0.125f);
        Assert.Equal(1200, _box.Y);
        _world.Advance(0.125f);
        Assert.Equal(1000, _box.Y);
        _world.Advance(0.125f);
        Assert.Equal(800, _box.Y);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void A_new_page_during_a_tween_aborts_it_and_tweens_on_from_where_it_is()
    {
        int stops = 0;
        _portrait.OnGearStop.Add(() => stops++);
        _character.SelectedPage = "in";
        _world.Advance(0.25f);
        // The portrait is at -100 here. The new tween takes its full 0.5 seconds from there to
        // -200, so it passes -150 after 0.25. The aborted tween fires no gear stop; the one
        // counted at the end belongs to the second.
        _character.SelectedPage = "out";
        _world.Advance(0.25f);
        Assert.Equal(-150, _portrait.X);
        Assert.Equal(0, stops);
        _world.Advance(0.25f);
        Assert.Equal(-200, _portrait.X);
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Gear_stop_handlers_can_remove_themselves_and_chain_a_new_tween()
    {
        // The dialogue's pattern: a one-shot handler changes the page again and waits for the next stop.
        int first = 0, second = 0;
        void Second()
        {
            second++;
            _portrait.OnGearStop.Remove(Second);
        }
        // Runs inside the gear stop of the "in" tween. Selecting "out" from here starts the next
        // tween at once, and Second, added before that, waits for its end.
        void First()
        {
            first++;
            _portrait.OnGearStop.Remove(First);
            _portrait.OnGearStop.Add(Second);
            _character.SelectedPage = "out";
        }
        _portrait.OnGearStop.Add(First);

        _character.SelectedPage = "in";
        _world.Advance(0.5f);
        Assert.Equal((1, 0), (first, second)); // Second was added while the event fired: not run in that walk
        Assert.Equal(0, _portrait.X);
        // First has removed itself, so only Second is left in the event.
        Assert.Equal(1, _portrait.OnGearStop.Count);

        _world.Advance(0.5f);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(-200, _portrait.X);
        Assert.True(_portrait.OnGearStop.IsEmpty);

        // Both handlers are gone by now, so a further tween leaves the counts as they were.
        _character.SelectedPage = "in";
        _world.Advance(1);
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void A_value_set_by_code_becomes_the_current_pages_value()
    {
        // The gear takes the new X as its value for "away", replacing -200. That is why the return
        // to "away" ends at -300.
        _portrait.X = -300; // on page "away"
        _character.SelectedPage = "in";
        _world.Advance(0.5f);
        Assert.Equal(0, _portrait.X);
        _character.SelectedPage = "away";
        _world.Advance(0.5f);
        Assert.Equal(-300, _portrait.X);
    }

    [Fact]
    public void A_transition_on_the_same_property_ends_the_gears_tween_without_a_gear_stop()
    {
        int stops = 0;
        _portrait.OnGearStop.Add(() => stops++);
        var move = new Transition(_dialogue, "move");
        // The transition is built by hand and drives the same XY that the gear is tweening.
        move.AddItem(new TransitionItem(TransitionAction.XY, _portrait, 0) { Duration = 0.25f, Ease = EaseType.Linear, To = new GearValue(50, 60) });
        _dialogue.AddTransition(move);

        _character.SelectedPage = "in";
        _world.Advance(0.125f);
        // The gear is a quarter of the way through when the transition takes over. The full second
        // that follows would let the gear finish if it still ran, and then X would not stay at 50
        // and a stop would be counted.
        move.Play();
        _world.Advance(1);
        Assert.Equal((50f, 60f), (_portrait.X, _portrait.Y));
        Assert.Equal(0, stops);
    }

    [Fact]
    public void Selecting_a_missing_page_throws_and_the_same_page_fires_nothing()
    {
        int changes = 0;
        _character.OnChanged.Add(() => changes++);
        // The fixture starts on index 2, so this selects the current page and nothing fires.
        _character.SelectedIndex = 2;
        Assert.Equal(0, changes);
        // Index 3 is past the last page. The failed assignment changes nothing: the next change
        // still has 2 as its previous index.
        Assert.Throws<ArgumentOutOfRangeException>(() => _character.SelectedIndex = 3);
        _character.SelectedIndex = 0;
        Assert.Equal(1, changes);
        Assert.Equal(2, _character.PreviousIndex);
    }
}
