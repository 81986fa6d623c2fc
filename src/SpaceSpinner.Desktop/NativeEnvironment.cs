using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop;

/// <summary>
/// The C library's environment, the one native libraries read when they start (Mesa, PulseAudio's
/// client). On Unix, .NET keeps an environment of its own and never writes this one.
/// </summary>
internal static partial class NativeEnvironment
{
    /// <summary>
    /// Sets <paramref name="name"/> to <paramref name="value"/> unless it is set already. Throws
    /// <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/> where there is no C library to ask.
    /// </summary>
    public static void SetUnlessSet(string name, string value) => _ = SetEnv(name, value, overwrite: 0);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
