using System.Runtime.InteropServices;

namespace SpaceSpinner.Scenes;

/// <summary>The C library's heap, asked to give the system back what it holds free.</summary>
internal static class CHeap
{
    /// <summary>
    /// Returns the free memory of every heap arena to the system (glibc's malloc_trim); elsewhere,
    /// where there is no such call, nothing happens.
    /// </summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no malloc_trim): its heap keeps what it keeps.
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
