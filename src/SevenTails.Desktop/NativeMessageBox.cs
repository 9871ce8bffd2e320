using System.Reflection;
using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// A plain error box from SDL, the windowing library under MonoGame, for the moment when the game
/// itself can no longer draw. It needs no window of ours; when SDL cannot be loaded or there is no
/// display, nothing is shown (the console and the crash report still say everything).
/// </summary>
static partial class NativeMessageBox
{
    const uint ErrorFlag = 0x10;
    const string Library = "SevenTails-SDL2";

    static NativeMessageBox() => NativeLibrary.SetDllImportResolver(typeof(NativeMessageBox).Assembly, Resolve);

    public static void ShowError(string title, string message)
    {
        try { _ = ShowSimpleMessageBox(ErrorFlag, title, message, IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    [LibraryImport(Library, EntryPoint = "SDL_ShowSimpleMessageBox", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int ShowSimpleMessageBox(uint flags, string title, string message, IntPtr window);

    /// <summary>The SDL that MonoGame ships: beside the program in a package, under runtimes/ in a build.</summary>
    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string rid = OperatingSystem.IsWindows() ? "win-x64" : OperatingSystem.IsMacOS() ? "osx" : "linux-x64";
        foreach (string candidate in new[] { Path.Combine(AppContext.BaseDirectory, file), Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), file })
            if (NativeLibrary.TryLoad(candidate, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
