using System.Runtime.InteropServices;
using Engine;

namespace Game.App;

/// <summary>
/// SIGTERM and SIGINT (a logout, a service stop, Ctrl+C) end the run as a close of the window does:
/// the loop finishes its frame, the game saves and the process exits 0. A second signal while that
/// is under way ends the process at once, the usual way, for a run that does not stop.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    private QuitSignals()
    {
        _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>Starts catching the two signals for this process.</summary>
    public static QuitSignals Install() => new();

    /// <summary>A quit signal came; read once per frame by the loop.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>Asks the current run to quit after this frame if a signal came (on the main thread, once per frame).</summary>
    public void Poll()
    {
        if (Requested && Runtime.HasCurrent && !Runtime.Current.QuitRequested) Application.Quit();
    }

    // on a thread of the runtime's own: only the flag is touched here
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
