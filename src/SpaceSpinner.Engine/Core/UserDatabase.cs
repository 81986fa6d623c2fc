using System.Runtime.InteropServices;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// The system's own record of this user (the password database that getpwuid reads), for the home
/// folder when the environment does not name a usable one. Linux and macOS only; elsewhere, or
/// when the user has no entry (a container's made-up user id), there is no answer.
/// </summary>
internal static class UserDatabase
{
    /// <summary>This process's user id, or null where the system has none to give.</summary>
    public static uint? UserId()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return null;
        try
        {
            return getuid();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The home folder the user database gives this user, or null.</summary>
    public static string? HomeFolder()
    {
        if (UserId() is not { } uid)
            return null;
        var buffer = new byte[16 * 1024];
        try
        {
            if (OperatingSystem.IsMacOS())
            {
                int rc = getpwuid_r(uid, out MacPasswd mac, buffer, (nuint)buffer.Length, out nint found);
                return rc == 0 && found != 0 ? Marshal.PtrToStringUTF8(mac.Dir) : null;
            }
            int result = getpwuid_r(uid, out LinuxPasswd linux, buffer, (nuint)buffer.Length, out nint entry);
            return result == 0 && entry != 0 ? Marshal.PtrToStringUTF8(linux.Dir) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            // The strings point into the buffer: it must live until they are copied.
            GC.KeepAlive(buffer);
        }
    }

    // struct passwd of the GNU C library (and musl).
    [StructLayout(LayoutKind.Sequential)]
    private struct LinuxPasswd
    {
        public nint Name;
        public nint Password;
        public uint Uid;
        public uint Gid;
        public nint Gecos;
        public nint Dir;
        public nint Shell;
    }

    // struct passwd of macOS.
    [StructLayout(LayoutKind.Sequential)]
    private struct MacPasswd
    {
        public nint Name;
        public nint Password;
        public uint Uid;
        public uint Gid;
        public long Change;
        public nint Class;
        public nint Gecos;
        public nint Dir;
        public nint Shell;
        public long Expire;
    }

    [DllImport("libc")]
    private static extern uint getuid();

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, out LinuxPasswd pwd, [Out] byte[] buffer, nuint size, out nint result);

    [DllImport("libc")]
    private static extern int getpwuid_r(uint uid, out MacPasswd pwd, [Out] byte[] buffer, nuint size, out nint result);
}
