using System.Reflection;
using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// A plain error box from SDL, the windowing library under MonoGame, for the moment when the game
/// itself can no longer draw. It needs no window of ours; when SDL cannot be loaded or there is no
/// display, nothing is shown (the console and the crash report still say everything).
/// On Linux SDL draws the box in a process of its own, forked from the game's, which inherits the
/// runtime's signal handling without the thread that acts on it, so it ignores the signals that end
/// the game; while the box is up, the signal that ends the game ends that process first.
/// </summary>
static partial class NativeMessageBox
{
    const uint ErrorFlag = 0x10;
    const string Library = "SevenTails-SDL2";

    static NativeMessageBox() => NativeLibrary.SetDllImportResolver(typeof(NativeMessageBox).Assembly, Resolve);

    public static void ShowError(string title, string message)
    {
        using var endsWithGame = OperatingSystem.IsLinux() ? new BoxProcess() : null;
        try { _ = ShowSimpleMessageBox(ErrorFlag, title, message, IntPtr.Zero); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    /// <summary>
    /// Ends the box's process when the game ends: on a signal asking the game to end (which then ends
    /// it as it would have) or at the process's exit. The box's process is a child of the game made
    /// after this was set up, running the game's own program, so nothing the game started before (a
    /// browser it opened) is touched.
    /// </summary>
    sealed class BoxProcess : IDisposable
    {
        readonly HashSet<int> _before = Children();
        readonly List<PosixSignalRegistration> _signals = new();
        int _ended;

        public BoxProcess()
        {
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
            {
                try { _signals.Add(PosixSignalRegistration.Create(signal, _ => End())); }
                catch (PlatformNotSupportedException) { }
            }
            AppDomain.CurrentDomain.ProcessExit += OnExit;
        }

        void OnExit(object? sender, EventArgs e) => End();

        void End()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 1) return;
            string? program = ProgramOf(Environment.ProcessId);
            foreach (int pid in Children())
            {
                if (_before.Contains(pid) || ProgramOf(pid) != program) continue;
                try
                {
                    using var box = System.Diagnostics.Process.GetProcessById(pid);
                    box.Kill();
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
        }

        public void Dispose()
        {
            AppDomain.CurrentDomain.ProcessExit -= OnExit;
            foreach (var s in _signals) s.Dispose();
        }

        static string? ProgramOf(int pid)
        {
            try { return new FileInfo($"/proc/{pid}/exe").LinkTarget; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }

        /// <summary>The game's child processes, from the parent field of each process's stat line.</summary>
        static HashSet<int> Children()
        {
            var children = new HashSet<int>();
            int self = Environment.ProcessId;
            string[] dirs;
            try { dirs = Directory.GetDirectories("/proc"); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return children; }
            foreach (var dir in dirs)
            {
                if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
                try
                {
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    // "pid (name) state ppid ...": the name may hold spaces and brackets, so read after its last ')'.
                    var fields = stat.AsSpan(stat.LastIndexOf(')') + 2);
                    int space1 = fields.IndexOf(' ');
                    var rest = fields[(space1 + 1)..];
                    if (int.TryParse(rest[..rest.IndexOf(' ')], out int parent) && parent == self) children.Add(pid);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException) { }
            }
            return children;
        }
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
