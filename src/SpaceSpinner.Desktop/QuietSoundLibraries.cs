using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace SpaceSpinner.Desktop;

/// <summary>
/// Sound system libraries that write their own errors to the terminal: ALSA's library reports every
/// card and plug-in it cannot find (some forty lines when there is no sound at all), and JACK's
/// client every server it cannot reach. The device library tries them one after another while it
/// looks for a device; here each of them is given a handler that keeps quiet, so the game's one
/// line about sound says what happened. Where a library is not installed there is nothing to do.
/// </summary>
internal static unsafe class QuietSoundLibraries
{
    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // snd_lib_error_set_handler(snd_lib_error_handler_t): the handler takes the file, line,
        // function, error number and a format with its arguments; ours reads none of them.
        if (Entry("libasound.so.2", "snd_lib_error_set_handler") is { } alsa)
            _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)alsa)(&QuietAlsa);
        // jack_set_error_function and jack_set_info_function take a handler of one message.
        if (Entry("libjack.so.0", "jack_set_error_function") is { } jackError)
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, void>, void>)jackError)(&QuietJack);
        if (Entry("libjack.so.0", "jack_set_info_function") is { } jackInfo)
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, void>, void>)jackInfo)(&QuietJack);
    }

    private static nint? Entry(string library, string name) =>
        NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var entry) ? entry : null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuietAlsa(nint file, int line, nint function, int error, nint format)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuietJack(nint message)
    {
    }
}
