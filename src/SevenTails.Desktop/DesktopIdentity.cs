using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// How the desktop knows the window: on Linux its class (X11 WM_CLASS, Wayland app id) is
/// "SevenTails", the StartupWMClass of the installed desktop entry, so the window is grouped under
/// the game's icon even when it is started as "dotnet SevenTails.dll". SDL reads these from the
/// process environment when it opens the window, so they are set there before MonoGame starts.
/// </summary>
static partial class DesktopIdentity
{
    public const string WindowClass = "SevenTails";

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        foreach (string name in new[] { "SDL_VIDEO_X11_WMCLASS", "SDL_VIDEO_WAYLAND_WMCLASS" })
        {
            // .NET keeps its own copy of the environment; the native one is what SDL reads.
            if (Environment.GetEnvironmentVariable(name) is null) _ = setenv(name, WindowClass, 0);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
