/*
 * Plays the game with a controller made by SDL and checks that unplugging it is noticed. The test
 * starts an Xvfb screen and runs this assembly as a second process, whose Main calls RunGame.
 * There the game runs a script on the main thread while Drive presses buttons from another. The
 * two keep step through files: the script saves a picture when a screen is ready, and Drive waits
 * for that picture before it presses. The exit code, the game's log and probe.txt carry the
 * outcome back to the test.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// A controller in the real window: SDL (2.24 and later) can attach a virtual controller to a
/// process, which MonoGame's GamePad API then sees as a player's. The game runs in a process of the
/// test assembly's own (<see cref="ProbeProgram"/>), which attaches one once SDL is up and presses
/// its buttons as the screens come (the game's script takes a picture of each as it is ready).
/// </summary>
public class VirtualPadTests
{
    [SkippableFact]
    public void A_virtual_controller_plays_the_title_to_level_selection_and_is_lost_in_the_level()
    {
        string? why = Sdl.Unavailable();
        Skip.If(why is not null, why);
        Skip.If(FullScreenWindowTests.Which("Xvfb") is null, "Xvfb is not installed");
        var started = new List<Process>();
        string dir = Path.Combine(Path.GetTempPath(), "seventails-virtual-pad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string display = FullScreenWindowTests.StartScreen(started);
            // The dotnet command sets DOTNET_HOST_PATH for what it starts; using it runs the game
            // on the same host as the tests.
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var game = FullScreenWindowTests.Start(started, display, dotnet, "exec", typeof(ProbeProgram).Assembly.Location, ProbeProgram.VirtualPadGame, dir);
            Assert.True(FullScreenWindowTests.Until(() => game.HasExited, 150), "the game did not end");
            // A log that was never written reads as empty, so the assertion below can still report
            // the exit code.
            string log = File.Exists(Path.Combine(dir, "data", "logs", "game.log")) ? File.ReadAllText(Path.Combine(dir, "data", "logs", "game.log")) : "";
            string probe = File.Exists(Path.Combine(dir, "probe.txt")) ? File.ReadAllText(Path.Combine(dir, "probe.txt")) : "";
            // Only the last 6,000 characters of the log are shown; Math.Max keeps the start at 0
            // when the log is shorter.
            Assert.True(game.ExitCode == 0, $"the game's script failed ({game.ExitCode}); the probe: {probe}\nthe log's end: {log[Math.Max(0, log.Length - 6000)..]}");
            Assert.Contains("controller: the controller in use was lost", log);
        }
        finally
        {
            // A process may end between the check and the kill, which raises
            // InvalidOperationException; it is ignored so that the rest are still killed and
            // disposed.
            foreach (var p in started) { try { if (!p.HasExited) p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.Dispose(); }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The game with a virtual controller pressed through the screens; the exit code is the script's.</summary>
    internal static int RunGame(string dir)
    {
        string script = Path.Combine(dir, "pad.script");
        string Shot(string name) => Path.Combine(dir, name + ".png");
        // Each shot is the signal Drive waits for. The waits after a shot leave time for its
        // presses or, after the last one, for the detach to reach the log.
        File.WriteAllText(script, $"""
            waitfor MainWin/Mask 60
            wait 1
            shot {Shot("cover")}
            wait 3
            expect MainWin#c1 1
            shot {Shot("title")}
            waitfor LevelSelectWin/n5 30
            wait 1.5
            shot {Shot("levels")}
            waitfor LevelContentWin/n44 30
            waitgone CurtainWin 30
            wait 1
            shot {Shot("level")}
            wait 3
            expectlog the controller in use was lost
            expect LevelContentWin/n44.visible true
            quit
            """);
        var report = new System.Text.StringBuilder();
        var driver = new Thread(() =>
        {
            // The report is written however Drive ends, early return and exception included, since
            // the test's process can read only the file.
            try { Drive(dir, Shot, report); }
            catch (Exception ex) { report.AppendLine("driver: " + ex); }
            finally { File.WriteAllText(Path.Combine(dir, "probe.txt"), report.ToString()); }
        });
        // A background thread can't keep the process alive once the game has ended.
        driver.IsBackground = true;
        driver.Start();
        return Program.Main(["--network", "online", "--pref", "guide=0", "--size", "540x960", "--data-dir", Path.Combine(dir, "data"), "--script", script]);
    }

    static void Drive(string dir, Func<string, string> shot, System.Text.StringBuilder report)
    {
        // False when the picture doesn't come in time; Drive then stops pressing and the script's
        // own checks decide the exit code.
        bool Wait(string name) => FullScreenWindowTests.Until(() => File.Exists(shot(name)), 90);
        // Attaching needs SDL's controller support running, which the game starts on the other
        // thread, so this polls until it is.
        if (!FullScreenWindowTests.Until(() => Sdl.WasInit(Sdl.InitGameController) != 0, 60)) { report.AppendLine("SDL was never started"); return; }
        // The using detaches the controller on the early returns too.
        using var pad = Sdl.Attach();
        report.AppendLine($"attached at {pad.Index}");
        if (!Wait("cover")) return;
        pad.Press(Sdl.ButtonA); // the cover goes
        if (!Wait("title")) return;
        for (int i = 0; i < 5; i++) pad.Press(Sdl.DPadDown); // quit, settings, sound, language, start
        pad.Press(Sdl.ButtonA);
        if (!Wait("levels")) return;
        pad.Press(Sdl.DPadLeft); // from the back button the other way round: the play button
        pad.Press(Sdl.ButtonA);
        if (!Wait("level")) return;
        pad.Detach();
        report.AppendLine("detached");
    }

    /// <summary>The few SDL calls a virtual controller takes, from the SDL that MonoGame ships.</summary>
    static unsafe class Sdl
    {
        public const uint InitGameController = 0x2000;
        /// <summary>
        /// SDL's game controller numbering, in which these buttons lie between 0 and 14 and so fit
        /// the 15 declared below.
        /// </summary>
        public const int ButtonA = 0, DPadDown = 12, DPadLeft = 13;
        const int Buttons = 15, Axes = 6;

        /// <summary>
        /// Passed to SDL by address, so order and sizes must match its C struct: eight 16-bit
        /// fields, two 32-bit masks, then pointers from byte 24. Fields left unset are zero, so SDL
        /// gets no callbacks.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        struct VirtualJoystickDesc
        {
            public ushort Version, Type, NAxes, NButtons, NHats, VendorId, ProductId, Padding;
            public uint ButtonMask, AxisMask;
            public nint Name, UserData, Update, SetPlayerIndex, Rumble, RumbleTriggers, SetLed, SendEffect;
        }

        static readonly nint Library = Load();

        static nint Load()
        {
            // Looks beside the program first, then in the runtimes folder; the result is 0 when
            // neither loads.
            foreach (var p in new[] { Path.Combine(AppContext.BaseDirectory, "libSDL2-2.0.so.0"), Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libSDL2-2.0.so.0") })
                if (NativeLibrary.TryLoad(p, out var h)) return h;
            return 0;
        }

        /// <summary>
        /// Gives 0 when the library or the function is missing. Calling through 0 would crash the
        /// process, so Unavailable has to be asked before SDL is used.
        /// </summary>
        static nint Export(string name) => Library != 0 && NativeLibrary.TryGetExport(Library, name, out var f) ? f : 0;

        public static string? Unavailable()
        {
            if (!OperatingSystem.IsLinux()) return "the virtual controller is tried on Linux only";
            if (Library == 0) return "MonoGame's SDL library is not beside the tests";
            // SDL fills in major, minor and patch. 2.23 is refused; 2.24 passes, provided the
            // attach function is exported.
            var version = stackalloc byte[3];
            ((delegate* unmanaged<byte*, void>)Export("SDL_GetVersion"))(version);
            if (version[0] < 2 || (version[0] == 2 && version[1] < 24) || Export("SDL_JoystickAttachVirtualEx") == 0)
                return $"the SDL that MonoGame ships ({version[0]}.{version[1]}.{version[2]}) cannot attach a virtual controller (2.24 and later can)";
            return null;
        }

        public static uint WasInit(uint flags) => ((delegate* unmanaged<uint, uint>)Export("SDL_WasInit"))(flags);

        public static Pad Attach()
        {
            var name = Marshal.StringToHGlobalAnsi("SevenTails test controller");
            // The masks set one bit for each button and axis: (1 << 15) - 1 = 0x7FFF and (1 << 6)
            // - 1 = 0x3F.
            var desc = new VirtualJoystickDesc
            {
                Version = 1, Type = 1 /* a game controller */, NAxes = Axes, NButtons = Buttons,
                VendorId = 0x045e, ProductId = 0x0b12, ButtonMask = (1u << Buttons) - 1, AxisMask = (1u << Axes) - 1, Name = name,
            };
            int index = ((delegate* unmanaged<VirtualJoystickDesc*, int>)Export("SDL_JoystickAttachVirtualEx"))(&desc);
            if (index < 0) throw new InvalidOperationException("SDL refused the virtual controller");
            // Buttons are set through an opened joystick, not through the device index, which is
            // kept for detaching.
            nint joystick = ((delegate* unmanaged<int, nint>)Export("SDL_JoystickOpen"))(index);
            if (joystick == 0) throw new InvalidOperationException("SDL did not open the virtual controller");
            return new Pad(index, joystick);
        }

        public sealed class Pad(int index, nint joystick) : IDisposable
        {
            bool _detached;
            public int Index => index;

            /// <summary>
            /// Down for 150 ms and up for 250, so a game that polls once a frame sees each change
            /// and repeated presses stay apart. Five presses take 2 seconds.
            /// </summary>
            public void Press(int button)
            {
                Set(button, 1);
                Thread.Sleep(150);
                Set(button, 0);
                Thread.Sleep(250);
            }

            void Set(int button, byte value) =>
                ((delegate* unmanaged<nint, int, byte, int>)Export("SDL_JoystickSetVirtualButton"))(joystick, button, value);

            /// <summary>
            /// Takes effect once however often it is called: Drive detaches in the level, and its
            /// using calls this again through Dispose. The joystick is closed before its device
            /// goes away.
            /// </summary>
            public void Detach()
            {
                if (_detached) return;
                _detached = true;
                ((delegate* unmanaged<nint, void>)Export("SDL_JoystickClose"))(joystick);
                ((delegate* unmanaged<int, int>)Export("SDL_JoystickDetachVirtual"))(index);
            }

            public void Dispose() => Detach();
        }
    }
}
