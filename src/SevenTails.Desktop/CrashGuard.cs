using SevenTails.Engine.Hosting;

namespace SevenTails.Desktop;

/// <summary>
/// The last line of defence: an exception that nothing else caught, on the main thread or any other,
/// becomes a crash report in the data folder, a short message on the console saying where it is and,
/// when a player is at the window, a message box saying the same, instead of a bare stack trace.
/// </summary>
static class CrashGuard
{
    /// <summary>The exit code of a run that ended in a crash.</summary>
    public const int CrashExitCode = 70;

    static int _reported;

    public static int Run(string dataFolder, bool showDialog, Func<int> body, TextWriter? console = null)
    {
        // The console is found only when there is something to say: making it costs the start a few milliseconds.
        _reported = 0;
        void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
        {
            if (e.ExceptionObject is Exception ex) Report(dataFolder, ex, showDialog, console);
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try { return body(); }
        catch (Exception ex)
        {
            Report(dataFolder, ex, showDialog, console);
            return CrashExitCode;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= OnUnhandled; }
    }

    /// <summary>Writes the report once per run (a second thread dying with the first says nothing new).</summary>
    static void Report(string dataFolder, Exception ex, bool showDialog, TextWriter? console)
    {
        console ??= Console.Error;
        if (Interlocked.Exchange(ref _reported, 1) == 1) return;
        string? path = CrashReport.Write(dataFolder, ex, DateTime.UtcNow);
        string message = path is null
            ? $"SevenTails stopped because of an unexpected error, and no crash report could be written:{Environment.NewLine}{ex}"
            : $"SevenTails stopped because of an unexpected error ({ex.GetType().Name}: {ex.Message}).{Environment.NewLine}A report for the developers was written to:{Environment.NewLine}{path}";
        try { console.WriteLine(message); console.Flush(); } catch (IOException) { }
        if (showDialog) NativeMessageBox.ShowError("SevenTails stopped", message);
    }
}
