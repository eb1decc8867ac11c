using System.Runtime.InteropServices;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// While the window opens on X11, points libX11's compose table at an empty file. Opening the window opens the X
/// input method, which reads the locale's whole compose table (thousands of dead-key and compose-key sequences for
/// a UTF-8 locale), a good part of the time the window takes to open. The game has no text entry: it reads keys,
/// never composed characters, so it needs none of them. The variable is set only when the user has not set it, and
/// taken back as soon as the window is open, so nothing started later (the browser the game can open) inherits it.
/// </summary>
internal static partial class ComposeTable
{
    private const string Variable = "XCOMPOSEFILE";

    /// <summary>
    /// Skips the compose table until the returned scope is disposed; null (nothing done) off Linux, without an X
    /// display, or when the user has chosen a compose file.
    /// </summary>
    public static IDisposable? SkipWhileOpening(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(environment("DISPLAY")) || environment(Variable) is not null)
            return null;
        try
        {
            return NativeMethods.setenv(Variable, "/dev/null", 0) == 0 ? new Scope() : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private sealed class Scope : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            NativeMethods.unsetenv(Variable);
        }
    }

    private static partial class NativeMethods
    {
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int setenv(string name, string value, int overwrite);

        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        internal static partial int unsetenv(string name);
    }
}
