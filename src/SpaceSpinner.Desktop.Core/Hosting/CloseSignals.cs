using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, <c>kill</c>, Ctrl+C in a terminal) taken as a request to
/// close the window. The signal arrives on a thread of its own: it only sets a flag, and the host's
/// loop, on the main thread, sees it before its next frame and closes the way a window close does
/// (quit notifications, save, exit 0). A second signal while the first is still being handled ends
/// the process as the system would have, but not in the middle of the closing save: it waits for
/// the host to say the game's state is saved (<see cref="ClosingSaved"/>), for a few seconds at most.
/// </summary>
public sealed class CloseSignals : IDisposable
{
    /// <summary>How long a second signal waits for the closing save before it ends the process all the same.</summary>
    public static readonly TimeSpan SaveWait = TimeSpan.FromSeconds(5);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly ManualResetEventSlim _saved = new();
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

    /// <summary>The host has saved what the game holds (or will not save): a second signal need not wait any more.</summary>
    public void ClosingSaved() => _saved.Set();

    /// <summary>
    /// A signal as it arrives: true when the loop takes it (the first); false for a second one,
    /// which is left to the system once the closing save has finished (or after <see cref="SaveWait"/>).
    /// </summary>
    public bool Deliver(string name)
    {
        if (Raise(name))
            return true;
        _saved.Wait(SaveWait);
        return false;
    }

    private void OnSignal(PosixSignalContext context, string name)
    {
        // The first one is ours to handle; a second one gets the system's default, which ends the process.
        context.Cancel = Deliver(name);
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
            registration.Dispose();
        _registrations.Clear();
        // A handler still waiting goes on; the event is left to the collector, as a handler may yet read it.
        _saved.Set();
    }
}
