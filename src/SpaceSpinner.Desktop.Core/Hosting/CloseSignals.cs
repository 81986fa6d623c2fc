using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, <c>kill</c>, Ctrl+C in a terminal) taken as a request to
/// close the window. The signal arrives on a thread of its own: it only sets a flag, and the host's
/// loop, on the main thread, sees it before its next frame and closes the way a window close does
/// (quit notifications, save, exit 0). A second signal while the first is still being handled ends
/// the process at once, as the system would have.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private string? _received;

    private CloseSignals()
    {
    }

    /// <summary>Starts listening for the three signals; where the system has none, the flag stays unset.</summary>
    public static CloseSignals Listen()
    {
        var signals = new CloseSignals();
        foreach (var (signal, name) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT"), (PosixSignal.SIGHUP, "SIGHUP") })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, context => signals.OnSignal(context, name)));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here (Windows has no SIGHUP): nothing to listen for.
            }
        }
        return signals;
    }

    /// <summary>The name of the first signal received ("SIGTERM"...), or null while none came.</summary>
    public string? Received => Volatile.Read(ref _received);

    /// <summary>Whether a signal asked the application to close.</summary>
    public bool CloseRequested => Received != null;

    /// <summary>Sets the flag as a signal does (tests, and the handler itself). False if one was already set.</summary>
    public bool Raise(string name) => Interlocked.CompareExchange(ref _received, name, null) == null;

    private void OnSignal(PosixSignalContext context, string name)
    {
        // The first one is ours to handle; a second one gets the system's default, which ends the process.
        context.Cancel = Raise(name);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
    }
}
