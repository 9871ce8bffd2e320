using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// The window's own frame pace. Presenting with vsync normally holds each frame to the display's
/// rate, but a virtual screen, some drivers and a minimised window do not wait, and the loop would
/// then run as fast as it can and burn a core. So before each frame the loop sleeps whatever is left
/// of the display's frame time (nothing, when vsync has already waited), and while the window is
/// minimised or hidden it runs <see cref="HiddenFramesPerSecond"/> frames a second. The game's clock
/// is real time, so animations and waits keep their time, and the streamed music is queued further
/// ahead than a slow frame lasts.
/// It also tells the window when what it last presented may have been lost (<see cref="TakeUncovered"/>):
/// the system's window events say when the window is shown again or a part of it uncovered, and the
/// window then presents its picture again rather than drawing it anew for nothing every so often.
/// Call <see cref="BeforeFrame"/> at the start of each update.
/// </summary>
sealed class FramePace
{
    public const int HiddenFramesPerSecond = 5;
    const int FallbackRate = 60;

    readonly Stopwatch _watch = Stopwatch.StartNew();
    readonly Sdl? _sdl = Sdl.TryLoad();
    readonly IntPtr _window;
    double _next;

    public FramePace(IntPtr sdlWindow)
    {
        _window = sdlWindow;
        DisplayRate = _sdl?.RefreshRate(sdlWindow) is int hz and >= 24 and <= 500 ? hz : FallbackRate;
        HearsWindowEvents = _sdl?.WatchWindowEvents() ?? false;
    }

    /// <summary>
    /// True when the window's events reach <see cref="TakeUncovered"/>. Without them nobody says
    /// when the window was uncovered, and the window must present again every so often all the same.
    /// </summary>
    public bool HearsWindowEvents { get; }

    /// <summary>True once after the window was shown, uncovered, restored or resized: what it showed may be gone.</summary>
    public static bool TakeUncovered() => Interlocked.Exchange(ref _uncovered, 0) != 0;

    static int _uncovered;

    /// <summary>The display's frames a second (60 when it cannot be asked).</summary>
    public int DisplayRate { get; }

    /// <summary>True while the window is minimised or hidden.</summary>
    public bool IsHidden => _sdl?.IsHidden(_window) ?? false;

    /// <summary>Hides the window (the benchmark's stand-in for minimising it, which needs a window manager).</summary>
    public void Hide() => _sdl?.Hide(_window);

    /// <summary>Sleeps until the next frame is due.</summary>
    public void BeforeFrame()
    {
        double interval = 1.0 / (IsHidden ? HiddenFramesPerSecond : DisplayRate);
        double now = _watch.Elapsed.TotalSeconds;
        if (now < _next)
        {
            // Whole milliseconds, rounded down: a frame a little early is better than one late.
            int ms = (int)((_next - now) * 1000);
            if (ms > 0) Thread.Sleep(ms);
            now = _watch.Elapsed.TotalSeconds;
        }
        // A frame more than a whole frame late starts the count again, rather than the next ones
        // running without a pause to catch up.
        _next = now - _next > interval ? now + interval : _next + interval;
    }

    /// <summary>The few calls of the window library that MonoGame does not pass on, found at run time.</summary>
    sealed class Sdl
    {
        const uint Hidden = 0x8, Minimized = 0x40;

        [StructLayout(LayoutKind.Sequential)]
        struct DisplayMode
        {
            public uint Format;
            public int W, H, RefreshRate;
            public IntPtr DriverData;
        }

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate uint GetWindowFlags(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetWindowDisplayIndex(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate int GetCurrentDisplayMode(int display, out DisplayMode mode);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void HideWindow(IntPtr window);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] delegate void AddEventWatch(IntPtr filter, IntPtr userData);

        // SDL_WINDOWEVENT, and those of its kinds after which the window's contents may be gone:
        // shown, exposed, resized, size changed, maximised, restored.
        const uint WindowEvent = 0x200;
        const ulong Uncovering = (1 << 1) | (1 << 3) | (1 << 5) | (1 << 6) | (1 << 8) | (1 << 9);

        GetWindowFlags _flags = null!;
        GetWindowDisplayIndex _display = null!;
        GetCurrentDisplayMode _mode = null!;
        HideWindow _hide = null!;
        AddEventWatch? _watch;

        public static Sdl? TryLoad()
        {
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "SDL2.dll" })
            {
                if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var lib)) continue;
                try
                {
                    return new Sdl
                    {
                        _flags = Get<GetWindowFlags>(lib, "SDL_GetWindowFlags"),
                        _display = Get<GetWindowDisplayIndex>(lib, "SDL_GetWindowDisplayIndex"),
                        _mode = Get<GetCurrentDisplayMode>(lib, "SDL_GetCurrentDisplayMode"),
                        _hide = Get<HideWindow>(lib, "SDL_HideWindow"),
                        _watch = NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var watch)
                            ? Marshal.GetDelegateForFunctionPointer<AddEventWatch>(watch) : null,
                    };
                }
                catch (EntryPointNotFoundException) { }
            }
            return null;
        }

        static T Get<T>(IntPtr lib, string name) where T : Delegate =>
            Marshal.GetDelegateForFunctionPointer<T>(NativeLibrary.GetExport(lib, name));

        public bool IsHidden(IntPtr window) => window != IntPtr.Zero && (_flags(window) & (Hidden | Minimized)) != 0;

        public int? RefreshRate(IntPtr window)
        {
            if (window == IntPtr.Zero) return null;
            int display = _display(window);
            return display >= 0 && _mode(display, out var mode) == 0 ? mode.RefreshRate : null;
        }

        public void Hide(IntPtr window)
        {
            if (window != IntPtr.Zero) _hide(window);
        }

        static bool _watching;

        /// <summary>Has every event the window library queues looked at by <see cref="OnEvent"/> (once a process).</summary>
        public unsafe bool WatchWindowEvents()
        {
            if (_watch is null) return false;
            if (!_watching)
            {
                _watch((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnEvent, IntPtr.Zero);
                _watching = true;
            }
            return true;
        }

        /// <summary>Called by the window library, on the thread that pumps its events, for each one.</summary>
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        static unsafe int OnEvent(IntPtr userData, IntPtr sdlEvent)
        {
            // An event starts with its type; a window event has the window's number and then its kind.
            if (*(uint*)sdlEvent == WindowEvent)
            {
                byte kind = *((byte*)sdlEvent + 12);
                if (kind < 64 && (Uncovering & (1UL << kind)) != 0) Interlocked.Exchange(ref _uncovered, 1);
            }
            return 1;
        }
    }
}
