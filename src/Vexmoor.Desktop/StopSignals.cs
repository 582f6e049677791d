using System.Runtime.InteropServices;

namespace Vexmoor.Desktop;

/// <summary>SIGTERM, SIGHUP and SIGINT (Ctrl+C) ask the game to stop the way closing its window does:
/// the frame loop ends, preferences are saved and --stats is printed. The signal only sets a flag; the
/// main thread acts on it between frames. A second signal of the same kind while stopping ends the
/// process at once, as it would without the game's handling.</summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private StopSignals()
    {
    }

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                s._registrations.Add(PosixSignalRegistration.Create(signal, s.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no meaning on Windows; the rest still stop the game there.
            }
        }
        return s;
    }

    /// <summary>True once a stop signal came.</summary>
    public bool Requested => Volatile.Read(ref _received) != 0;

    /// <summary>The signal that asked to stop, if one did.</summary>
    public PosixSignal? Received => Volatile.Read(ref _received) is int n and not 0 ? (PosixSignal)n : null;

    private void OnSignal(PosixSignalContext context)
    {
        // Signals are negative numbers in this enumeration: keep the first one seen.
        int signal = (int)context.Signal;
        int before = Interlocked.CompareExchange(ref _received, signal, 0);
        // The first signal is handled by the game; a repeat of it while stopping takes its usual effect.
        context.Cancel = before == 0 || before != signal;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
        _registrations.Clear();
    }
}
