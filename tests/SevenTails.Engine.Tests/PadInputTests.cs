/*
 * Drives the engine's input with a fake device or injected events and checks what game code sees
 * after each Tick. The runtime polls its input source during Tick, so a test sets the fake's
 * fields, ticks once, then reads runtime.Input. GetPadDown, PointerMoved and PadLost are true for
 * one frame per event, while PadHeld lasts as long as the button is down.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

/// <summary>The controller through the engine's input: presses once per press, the stick, loss, and which device is in use.</summary>
public class PadInputTests
{
    sealed class Devices : IInputSource
    {
        public float X;
        public PadButton Buttons;
        public bool Connected, Lost;
        public readonly List<float> Rumbles = new();
        public void Poll(InputFrame frame)
        {
            frame.PointerX = X;
            frame.PadConnected = Connected;
            frame.PadButtons = Buttons;
            frame.PadLost = Lost;
            // Reported for one poll and then cleared, so the loss is an event and not a lasting
            // state.
            Lost = false;
        }
        public void Rumble(float strength, float seconds) => Rumbles.Add(seconds);
    }

    static GameRuntime Runtime(IInputSource source) => new(new RuntimeOptions { Input = source, LogToConsole = false, AssetsFolder = AppContext.BaseDirectory });

    [Fact]
    public void A_held_button_counts_as_pressed_once_and_the_device_in_use_follows_the_last_one_used()
    {
        var devices = new Devices();
        var runtime = Runtime(devices);
        var input = runtime.Input;
        runtime.Tick(1 / 60.0);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        input.Rumble(1, 0.1f);
        Assert.Empty(devices.Rumbles); // no controller, nothing to shake

        devices.Connected = true;
        devices.Buttons = PadButton.A;
        runtime.Tick(1 / 60.0);
        Assert.True(input.GetPadDown(PadButton.A));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        runtime.Tick(1 / 60.0);
        Assert.False(input.GetPadDown(PadButton.A));
        Assert.Equal(PadButton.A, input.PadHeld);
        input.Rumble(0.5f, 0.15f);
        Assert.Equal([0.15f], devices.Rumbles);

        input.InjectKey(Key.Tab);
        runtime.Tick(1 / 60.0);
        Assert.Equal(InputDevice.Keys, input.LastDevice);
        // X goes from 0 to 5 and then stays there, so only the first of the next two frames counts
        // as movement.
        devices.X = 5; // the mouse moves
        runtime.Tick(1 / 60.0);
        Assert.True(input.PointerMoved);
        Assert.Equal(InputDevice.Pointer, input.LastDevice);
        runtime.Tick(1 / 60.0);
        Assert.False(input.PointerMoved);

        // The fake's Buttons still says A here, yet PadHeld must read None: a lost controller may
        // not leave a button held.
        devices.Connected = false;
        devices.Lost = true;
        runtime.Tick(1 / 60.0);
        Assert.True(input.PadLost);
        Assert.False(input.PadConnected);
        Assert.Equal(PadButton.None, input.PadHeld);
        runtime.Tick(1 / 60.0);
        Assert.False(input.PadLost);
    }

    [Fact]
    public void An_injected_stick_holds_for_its_game_time_and_injected_presses_come_one_at_a_time()
    {
        var runtime = Runtime(new NoInput());
        var input = runtime.Input;
        input.InjectStick(0.5f, -2, 0.1f);
        var seen = new List<(float, float)>();
        for (int i = 0; i < 10; i++) { runtime.Tick(0.025); seen.Add((input.StickX, input.StickY)); }
        // Y was asked for as -2 and comes out as -1 while X keeps its 0.5, so each axis is clamped
        // by itself.
        Assert.Equal(4, seen.Count(s => s == (0.5f, -1f))); // clamped to the rim, 0.1 s of 0.025 s frames
        Assert.Equal((0f, 0f), seen[^1]);
        // Injecting the stick is what makes a controller count as connected, and it still does
        // after the stick is back at rest.
        Assert.True(input.PadConnected);

        input.InjectPad(PadButton.A);
        input.InjectPad(PadButton.A);
        var presses = new List<bool>();
        // Two presses take four frames, down, up, down, up; the fifth shows that nothing is left
        // over.
        for (int i = 0; i < 5; i++) { runtime.Tick(0.025); presses.Add(input.GetPadDown(PadButton.A)); }
        Assert.Equal([true, false, true, false, false], presses); // let go between two presses of one button
        Assert.False(input.HasPendingPadEvents);

        input.InjectPadLost();
        runtime.Tick(0.025);
        Assert.True(input.PadLost);
        Assert.False(input.PadConnected);
    }
}
