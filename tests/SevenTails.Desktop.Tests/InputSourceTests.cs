/*
 * Feeds hand-made mouse and keyboard states to MonoGameInputSource and checks the InputFrame it
 * fills. The source remembers earlier device states, so key presses and wheel turns come out as
 * differences between successive calls, and the order of calls on one source matters. The Frame
 * helper makes a new InputFrame per call, so whatever carries over lives in the source; the focus
 * test keeps one frame to see its pointer state cleared.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using SevenTails.Desktop.Input;
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>Device states as MonoGame reports them, turned into the engine's input frame.</summary>
public class InputSourceTests
{
    static readonly Point Window = new(640, 480);

    static MouseState Mouse(int x, int y, bool down = false, int wheel = 0) =>
        new(x, y, wheel, down ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    static InputFrame Frame(MonoGameInputSource source, MouseState mouse, KeyboardState keys)
    {
        var frame = new InputFrame();
        source.Apply(frame, mouse, keys, Window);
        return frame;
    }

    /// <summary>
    /// Number pad digits share the engine key of the top row. Shift stands for keys without an
    /// engine name: Key.None here means that nothing at all is reported.
    /// </summary>
    [Theory]
    [InlineData(Keys.A, Key.A)]
    [InlineData(Keys.Z, Key.Z)]
    [InlineData(Keys.D0, Key.D0)]
    [InlineData(Keys.D9, Key.D9)]
    [InlineData(Keys.NumPad0, Key.D0)]
    [InlineData(Keys.NumPad9, Key.D9)]
    [InlineData(Keys.F1, Key.F1)]
    [InlineData(Keys.F12, Key.F12)]
    [InlineData(Keys.Escape, Key.Escape)]
    [InlineData(Keys.Back, Key.Backspace)]
    [InlineData(Keys.PageDown, Key.PageDown)]
    [InlineData(Keys.LeftShift, Key.None)]
    public void A_key_counts_once_per_press_by_its_engine_name(Keys device, Key expected)
    {
        var source = new MonoGameInputSource(() => true);
        var none = new KeyboardState();
        var held = new KeyboardState(device);
        Key[] pressed = expected == Key.None ? [] : [expected];

        // Up, down, still down, up, down again: only the two changes from up to down may report
        // the key.
        Assert.Empty(Frame(source, Mouse(0, 0), none).KeysPressed);
        Assert.Equal(pressed, Frame(source, Mouse(0, 0), held).KeysPressed);
        Assert.Empty(Frame(source, Mouse(0, 0), held).KeysPressed);
        Assert.Empty(Frame(source, Mouse(0, 0), none).KeysPressed);
        Assert.Equal(pressed, Frame(source, Mouse(0, 0), held).KeysPressed);
    }

    [Theory]
    [InlineData(10, 20, true)]
    [InlineData(0, 0, true)]
    [InlineData(639, 479, true)]
    [InlineData(-1, 20, false)]
    [InlineData(10, -1, false)]
    [InlineData(640, 20, false)]
    [InlineData(10, 480, false)]
    public void The_pointer_is_inside_only_over_the_window(int x, int y, bool inside)
    {
        var frame = Frame(new MonoGameInputSource(() => true), Mouse(x, y, down: true), new KeyboardState());
        // The edges are half open: 639,479 is the last pixel inside, 640 or 480 is already out.
        // Position and button are still reported outside.
        Assert.Equal((x, y, true, inside), (frame.PointerX, frame.PointerY, frame.PointerDown, frame.PointerInside));
    }

    [Fact]
    public void The_wheel_reports_notches_turned_this_frame()
    {
        var source = new MonoGameInputSource(() => true);
        var keys = new KeyboardState();
        // A notch is 120 units of a running total: 360 to 600 gives 2, 600 to 540 gives -0.5. The
        // first reading only sets the base.
        float[] wheel =
        [
            Frame(source, Mouse(0, 0, wheel: 360), keys).Wheel,  // where the wheel stands at the start
            Frame(source, Mouse(0, 0, wheel: 600), keys).Wheel,
            Frame(source, Mouse(0, 0, wheel: 600), keys).Wheel,
            Frame(source, Mouse(0, 0, wheel: 540), keys).Wheel,
        ];
        Assert.Equal([0f, 2f, 0f, -0.5f], wheel);
    }

    [Fact]
    public void Losing_the_focus_lets_go_and_forgets_what_happened_meanwhile()
    {
        bool active = true;
        var source = new MonoGameInputSource(() => active);
        var a = new KeyboardState(Keys.A);
        var frame = new InputFrame();
        source.Apply(frame, Mouse(50, 60, down: true, wheel: 0), a, Window);
        Assert.True(frame.PointerDown && frame.PointerInside);

        active = false;
        // Poll asks the callback, which now says false. It gets the frame that still holds the
        // pointer down, so the release is visible.
        source.Poll(frame);
        Assert.False(frame.PointerDown, "the pointer is still down after the window lost the focus");
        Assert.False(frame.PointerInside);

        // Back in focus: the wheel turned and a key went down while away; neither is news.
        var back = Frame(source, Mouse(50, 60, wheel: 1200), new KeyboardState(Keys.A, Keys.B));
        Assert.Equal(0f, back.Wheel);
        Assert.Empty(back.KeysPressed);
        // A and B are already known as held, so C alone is new: presses are noticed again after
        // the return.
        Assert.Equal([Key.C], Frame(source, Mouse(50, 60, wheel: 1200), new KeyboardState(Keys.A, Keys.B, Keys.C)).KeysPressed);
    }
}
