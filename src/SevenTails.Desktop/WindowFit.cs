using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// What the window may be: a start size that fits the screen (a size asked on the command line or
/// remembered from a larger screen is shrunk, keeping its shape), and whether the window is minimised.
/// </summary>
static class WindowFit
{
    /// <summary>The largest back buffer any graphics card we run on takes.</summary>
    public const int MaxSide = 16384;

    /// <summary>The size fitted into the screen and the card; the note says what changed, or is null.</summary>
    public static (int Width, int Height, string? Note) FitToScreen(int width, int height, int screenWidth, int screenHeight, string source)
    {
        int maxW = Math.Clamp(screenWidth, 100, MaxSide), maxH = Math.Clamp(screenHeight, 100, MaxSide);
        if (width <= maxW && height <= maxH) return (width, height, null);
        double scale = Math.Min(maxW / (double)width, maxH / (double)height);
        int w = Math.Max(100, (int)(width * scale)), h = Math.Max(100, (int)(height * scale));
        return (w, h, $"window: the start size {width}x{height} ({source}) is larger than the screen ({screenWidth}x{screenHeight}); opening at {w}x{h}");
    }

    const uint SdlWindowMinimized = 0x40;

    delegate uint GetWindowFlags(IntPtr window);
    static GetWindowFlags? _getFlags;
    static bool _looked;

    /// <summary>Whether the window is minimised; false when the windowing library cannot say.</summary>
    public static bool IsMinimised(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero) return false;
        if (!_looked)
        {
            _looked = true;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2-2.0.0.dylib", "libSDL2.so" })
            {
                if (NativeLibrary.TryLoad(name, typeof(WindowFit).Assembly, null, out var lib)
                    && NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn))
                {
                    _getFlags = Marshal.GetDelegateForFunctionPointer<GetWindowFlags>(fn);
                    break;
                }
            }
        }
        return _getFlags is not null && (_getFlags(sdlWindow) & SdlWindowMinimized) != 0;
    }
}
