using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Gives the C library's free memory back to the system every <see cref="Every"/>. The software
/// rasteriser (Mesa's llvmpipe) bins each frame's triangles in memory it takes and frees again
/// every frame, from several threads; the C library (glibc) keeps what was freed in its arenas,
/// resident, and over a session of rounds the frames' varying sizes left a little more of it
/// touched each round (0.6 to 1 MiB a round of firm play, none of it in use). A trim returns the
/// free pages; it runs on a worker thread, so a frame never waits for more than the arena it is
/// taking memory from. Where the C library has no such call (not glibc), nothing is done.
/// </summary>
internal sealed partial class NativeHeapTrim : IDisposable
{
    /// <summary>How often the free memory is given back.</summary>
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(10);

    private readonly Timer? _timer;
    private bool _told;

    public NativeHeapTrim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        _timer = new Timer(_ => Trim(), null, Every, Every);
    }

    private void Trim()
    {
        try
        {
            long start = Stopwatch.GetTimestamp();
            _ = MallocTrim(0);
            if (!_told)
            {
                _told = true;
                Log.Info($"memory: the C library's free memory is given back every {Every.TotalSeconds:0} s (the first time took {Stopwatch.GetElapsedTime(start).TotalMilliseconds:0.0} ms)");
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _timer?.Dispose();
            if (!_told)
            {
                _told = true;
                Log.Info($"memory: the C library cannot give its free memory back here ({e.Message})");
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    public void Dispose() => _timer?.Dispose();
}
