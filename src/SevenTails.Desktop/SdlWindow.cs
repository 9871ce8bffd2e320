using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// The few calls of the windowing library (SDL2, which MonoGame opens its window with) that MonoGame
/// does not offer: the window's flags and smallest size, and the displays' bounds. Each answers
/// nothing (or false) when the library or the call is not there.
/// </summary>
static unsafe class SdlWindow
{
    [StructLayout(LayoutKind.Sequential)]
    struct Rect { public int X, Y, W, H; }

    static bool _looked;
    static delegate* unmanaged[Cdecl]<IntPtr, uint> _getFlags;
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> _setMinimumSize;
    static delegate* unmanaged[Cdecl]<int> _numDisplays;
    static delegate* unmanaged[Cdecl]<int, Rect*, int> _displayBounds, _usableBounds;
    static delegate* unmanaged[Cdecl]<IntPtr, int> _windowDisplay;

    static void Look()
    {
        if (_looked) return;
        _looked = true;
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
        {
            if (!NativeLibrary.TryLoad(name, typeof(SdlWindow).Assembly, null, out var lib)) continue;
            IntPtr Get(string fn) => NativeLibrary.TryGetExport(lib, fn, out var p) ? p : IntPtr.Zero;
            _getFlags = (delegate* unmanaged[Cdecl]<IntPtr, uint>)Get("SDL_GetWindowFlags");
            _setMinimumSize = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)Get("SDL_SetWindowMinimumSize");
            _numDisplays = (delegate* unmanaged[Cdecl]<int>)Get("SDL_GetNumVideoDisplays");
            _displayBounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)Get("SDL_GetDisplayBounds");
            _usableBounds = (delegate* unmanaged[Cdecl]<int, Rect*, int>)Get("SDL_GetDisplayUsableBounds");
            _windowDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)Get("SDL_GetWindowDisplayIndex");
            return;
        }
    }

    const uint Minimized = 0x40;

    public static bool IsMinimised(IntPtr window)
    {
        Look();
        return window != IntPtr.Zero && _getFlags != null && (_getFlags(window) & Minimized) != 0;
    }

    public static void SetMinimumSize(IntPtr window, int width, int height)
    {
        Look();
        if (window != IntPtr.Zero && _setMinimumSize != null) _setMinimumSize(window, width, height);
    }

    /// <summary>Each display's whole bounds and the part of it free of the system's panels, the primary first.</summary>
    public static List<WindowFit.Display> Displays()
    {
        Look();
        var displays = new List<WindowFit.Display>();
        if (_numDisplays == null || _displayBounds == null) return displays;
        int n = _numDisplays();
        for (int i = 0; i < n; i++)
        {
            Rect whole, usable;
            if (_displayBounds(i, &whole) != 0) continue;
            if (_usableBounds == null || _usableBounds(i, &usable) != 0) usable = whole;
            displays.Add(new WindowFit.Display(i, whole.X, whole.Y, whole.W, whole.H, usable.X, usable.Y, usable.W, usable.H));
        }
        return displays;
    }

    /// <summary>The display the window is on; -1 when the library cannot say.</summary>
    public static int DisplayOf(IntPtr window)
    {
        Look();
        return window == IntPtr.Zero || _windowDisplay == null ? -1 : _windowDisplay(window);
    }
}
