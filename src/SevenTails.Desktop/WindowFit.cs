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

    /// <summary>Whether the window is minimised; false when the windowing library cannot say.</summary>
    public static bool IsMinimised(IntPtr sdlWindow) => SdlWindow.IsMinimised(sdlWindow);

    /// <summary>The smallest window: the design's portrait shape, small enough for any screen.</summary>
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>Room kept above the window for the window manager's title bar.</summary>
    public const int TitleBar = 40;

    /// <summary>A display: its number, its whole bounds and the part free of panels (docks, task bars).</summary>
    public readonly record struct Display(int Index, int X, int Y, int Width, int Height, int UsableX, int UsableY, int UsableWidth, int UsableHeight);

    /// <summary>
    /// The window's size on a first start: the design's portrait shape, as tall as the screen's
    /// height less its panels and a title bar allow (at most the design's own height, and never below
    /// a small window's).
    /// </summary>
    public static (int Width, int Height) FirstSize(int usableHeight, int designWidth, int designHeight)
    {
        int h = Math.Clamp(usableHeight - TitleBar, 480, designHeight);
        return ((int)Math.Round(h * designWidth / (double)designHeight), h);
    }

    /// <summary>
    /// Where a window remembered at (<paramref name="x"/>, <paramref name="y"/>) on display
    /// <paramref name="display"/> opens: there, when that display is still there and the window's top
    /// edge (its title bar, to take hold of) lies on it; otherwise null, for centred on the primary one.
    /// </summary>
    public static (int X, int Y)? Place(int x, int y, int width, int display, IReadOnlyList<Display> displays)
    {
        foreach (var d in displays)
        {
            if (d.Index != display) continue;
            // A strip of the window's top must be on the display, where the player can take hold of it.
            int grip = Math.Min(width, 100);
            bool onIt = x + grip > d.X && x < d.X + d.Width - grip / 2 && y >= d.Y && y < d.Y + d.Height - TitleBar;
            return onIt ? (x, y) : null;
        }
        return null;
    }
}
