namespace SpaceSpinner.Desktop.Core.Hosting;

/// <summary>
/// Closes a device that may never answer (a sound server that died leaves the audio device's
/// close waiting on its thread for ever): the close runs on a worker thread and the caller waits
/// at most a given time. After that the device is given up on, logged once, and the caller goes
/// on; the worker is a background thread, so it does not keep the process alive.
/// </summary>
public static class DeviceShutdown
{
    /// <summary>
    /// Runs <paramref name="close"/> for <paramref name="device"/> and waits up to
    /// <paramref name="timeout"/>. True when it finished in time without an error; an error is logged.
    /// </summary>
    public static bool Close(string device, Action close, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(close);
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                close();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        {
            IsBackground = true,
            Name = "close " + device,
        };
        worker.Start();
        if (!worker.Join(timeout))
        {
            Log.Warn($"{device}: no answer after {timeout.TotalSeconds:0.0} s while closing it; given up on");
            return false;
        }
        if (failure != null)
        {
            Log.Warn($"{device}: closing it failed: {failure.Message}");
            return false;
        }
        return true;
    }
}
