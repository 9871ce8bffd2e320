using System.Runtime.InteropServices;

namespace SevenTails.Desktop;

/// <summary>
/// The system asking the game to end (the session ends, `kill`, Ctrl+C in a terminal): instead of
/// the process ending at once, the game is asked to quit the way its window's close button does, so
/// every component gets its quit call. The request is handed over as a flag the frame loop reads.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new();
    volatile bool _requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>True once the system has asked the game to end.</summary>
    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
