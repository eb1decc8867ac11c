using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Audio;

/// <summary>
/// Keeps libasound from printing its own lines on standard error while raylib probes for a device: on a
/// machine without sound the probe fails a dozen ways, and the game reports that once, itself.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private static bool s_done;

    public static void Install()
    {
        if (s_done || !OperatingSystem.IsLinux())
            return;
        s_done = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
                return;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler))
                return;
            // The handler is variadic in C; a handler that reads none of its arguments may ignore the variadic part.
            var set = (delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler;
            set(&Ignore);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
        }
    }

    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }
}
