using System.Diagnostics;
using System.Runtime.InteropServices;
using SpaceSpinner.Desktop.Core.Hosting;
using SpaceSpinner.Preferences;
using Tmds.DBus.Protocol;

namespace SpaceSpinner.Desktop;

/// <summary>Picks the screen-saver switch of the system the game runs on.</summary>
internal static class ScreenSavers
{
    /// <summary>The system's switch; <paramref name="windowId"/> names the window for xdg-screensaver (Linux, X11).</summary>
    public static IScreenSaverInhibitor ForThisSystem(Func<ulong> windowId)
    {
        if (OperatingSystem.IsWindows())
            return new WindowsExecutionState();
        if (OperatingSystem.IsLinux())
            return new FreedesktopScreenSaver(windowId);
        return new NoScreenSaver();
    }
}

/// <summary>
/// Linux: the session's screen-saver service over D-Bus (org.freedesktop.ScreenSaver Inhibit and
/// UnInhibit on the session bus); where there is no such service, xdg-screensaver suspend and
/// resume for the game's window. The calls run off the frame loop, one after another in the
/// order they were asked.
/// </summary>
internal sealed class FreedesktopScreenSaver(Func<ulong> windowId) : IScreenSaverInhibitor
{
    private const string Service = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";

    private readonly Lock _gate = new();
    private Task _queue = Task.CompletedTask;
    private DBusConnection? _bus;
    private bool _busFailed;
    private uint? _cookie;
    private ulong? _suspendedWindow;

    public void Inhibit() => Enqueue(InhibitAsync);

    public void Release() => Enqueue(ReleaseAsync);

    private void Enqueue(Func<Task> step)
    {
        lock (_gate)
            _queue = _queue.ContinueWith(_ => Guarded(step), TaskScheduler.Default).Unwrap();
    }

    // A fault of the session's services must never reach the game: it is logged and the next call goes on.
    private static async Task Guarded(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            Log.Warn($"screen saver: {e.GetType().Name}: {e.Message}");
        }
    }

    private async Task InhibitAsync()
    {
        if (await BusAsync() is { } bus)
        {
            try
            {
                _cookie = await bus.CallMethodAsync(InhibitMessage(bus), (Message m, object? _) => m.GetBodyReader().ReadUInt32());
                Log.Info($"screen saver: held off through D-Bus ({Service}, cookie {_cookie})");
                return;
            }
            catch (Exception e) when (e is DBusExceptionBase or DBusConnectionException or IOException)
            {
                Log.Info($"screen saver: D-Bus Inhibit failed ({e.Message}); trying xdg-screensaver");
                _busFailed = true;
            }
        }
        ulong window = windowId();
        if (window != 0 && RunXdgScreensaver("suspend", window))
        {
            _suspendedWindow = window;
            Log.Info($"screen saver: held off through xdg-screensaver for window 0x{window:x}");
        }
        else
        {
            Log.Info("screen saver: no way to hold it off here (no D-Bus screen-saver service, no xdg-screensaver)");
        }
    }

    private async Task ReleaseAsync()
    {
        if (_cookie is { } cookie && _bus is { } bus)
        {
            _cookie = null;
            try
            {
                await bus.CallMethodAsync(UnInhibitMessage(bus, cookie));
                Log.Info("screen saver: released (D-Bus)");
            }
            catch (Exception e) when (e is DBusExceptionBase or DBusConnectionException or IOException)
            {
                Log.Info($"screen saver: D-Bus UnInhibit failed ({e.Message})");
            }
        }
        if (_suspendedWindow is { } window)
        {
            _suspendedWindow = null;
            if (RunXdgScreensaver("resume", window))
                Log.Info("screen saver: released (xdg-screensaver)");
        }
    }

    private async Task<DBusConnection?> BusAsync()
    {
        if (_bus is not null || _busFailed)
            return _busFailed ? null : _bus;
        if (DBusAddress.Session is not { Length: > 0 } address)
        {
            _busFailed = true;
            return null;
        }
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync();
            _bus = bus;
            return bus;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException)
        {
            Log.Info($"screen saver: no session bus ({e.Message})");
            bus.Dispose();
            _busFailed = true;
            return null;
        }
    }

    private static MessageBuffer InhibitMessage(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Inhibit", signature: "ss");
        writer.WriteString(DesktopHost.Title);
        writer.WriteString("playing");
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection bus, uint cookie)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "UnInhibit", signature: "u");
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }

    /// <summary>Runs xdg-screensaver with the window's id as its own argument (no shell); false when it is missing or fails.</summary>
    private static bool RunXdgScreensaver(string verb, ulong window)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false };
            start.ArgumentList.Add(verb);
            start.ArgumentList.Add($"0x{window:x}");
            using var p = Process.Start(start);
            if (p is null)
                return false;
            // suspend leaves a helper running for the window; the command itself returns at once.
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Release();
        Task queue;
        lock (_gate)
            queue = _queue;
        // Give the last call a moment to reach the bus before the process ends.
        queue.Wait(TimeSpan.FromSeconds(2));
        _bus?.Dispose();
    }
}

/// <summary>Windows: the thread's execution state (display required while held).</summary>
internal sealed partial class WindowsExecutionState : IScreenSaverInhibitor
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsSystemRequired = 0x00000001;
    private const uint EsDisplayRequired = 0x00000002;

    public void Inhibit()
    {
        if (SetThreadExecutionState(EsContinuous | EsSystemRequired | EsDisplayRequired) == 0)
            Log.Info("screen saver: SetThreadExecutionState refused");
        else
            Log.Info("screen saver: held off (execution state)");
    }

    public void Release()
    {
        SetThreadExecutionState(EsContinuous);
        Log.Info("screen saver: released (execution state)");
    }

    public void Dispose() => SetThreadExecutionState(EsContinuous);

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);
}

/// <summary>Systems without a switch we know: the request is noted in the log.</summary>
internal sealed class NoScreenSaver : IScreenSaverInhibitor
{
    public void Inhibit() => Log.Info("screen saver: keeping the screen awake is not supported on this system");

    public void Release()
    {
    }

    public void Dispose()
    {
    }
}
