using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Opens the window so that a machine that cannot show one gets a clear line instead of a crash. raylib 5.5's
/// InitWindow carries on after its platform layer failed (no X server, no GLX, no OpenGL 3.3 context) and then calls
/// into an OpenGL that was never loaded: the process dies of a segmentation fault before anything is said. The
/// platform layer reports each of those failures through raylib's trace log before it returns, so while the window
/// opens this reads that log: on a failure it writes the player's line (standard error and the log) and ends the
/// process with status 1 right there, before raylib goes on. Other lines of the window's opening go to the game's log
/// as warnings.
/// </summary>
internal static unsafe partial class WindowOpening
{
    private const int FormattedLength = 1024;
    private const string GlfwError = "GLFW: Error:";
    private const string DescriptionMark = "Description:";

    // GLFW's error codes (glfw3.h) that leave no window to open.
    private const int NotInitialized = 0x00010001;
    private const int ApiUnavailable = 0x00010006;
    private const int VersionUnavailable = 0x00010007;
    private const int FormatUnavailable = 0x00010009;
    private const int PlatformUnavailable = 0x0001000E;

    private static readonly List<string> s_lines = [];
    private static string? s_lastGlfwError;

    /// <summary>Raylib.InitWindow, watched as the class summary says; returns only when the window is open.</summary>
    public static void Open(int width, int height, string title)
    {
        s_lines.Clear();
        s_lastGlfwError = null;
        Raylib.SetTraceLogCallback(&OnTraceLog);
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        }
        foreach (var line in s_lines)
            Log.Warning("raylib: " + line);
        s_lines.Clear();
    }

    /// <summary>
    /// The player's line for a failure that raylib's log line reports while the window opens, or null for any other
    /// line: <paramref name="format"/> is the line's format, <paramref name="text"/> the line itself, <paramref name="detail"/>
    /// the windowing library's last error, when it gave one, and <paramref name="display"/> the DISPLAY variable.
    /// A windowing error that leaves no window to open is a failure at once: raylib may crash before it says it failed.
    /// </summary>
    public static string? FailureFor(string format, string text, string? detail, string? display)
    {
        if (format.StartsWith(GlfwError, StringComparison.Ordinal))
        {
            var code = GlfwErrorCode(text);
            if (code is NotInitialized or PlatformUnavailable)
                return NoDisplay(Description(text), display);
            if (code is ApiUnavailable or VersionUnavailable or FormatUnavailable)
                return NoOpenGl(Description(text) ?? text);
            return null;
        }
        if (format.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            return NoDisplay(detail, display);
        if (format.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal) || format.StartsWith("GLAD: Cannot load OpenGL", StringComparison.Ordinal))
            return NoOpenGl(detail ?? "the OpenGL functions could not be loaded");
        return null;
    }

    private static string NoDisplay(string? detail, string? display)
    {
        var because = detail is null ? "" : $" ({detail})";
        return OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? $"Stackfire cannot open its window: the display {(string.IsNullOrEmpty(display) ? "(none)" : display)} could not be opened{because}; check that the X server is running and that DISPLAY names it, or run with --headless."
            : $"Stackfire cannot open its window: the windowing system did not start{because}; run with --headless to play without a window.";
    }

    private static string NoOpenGl(string detail) =>
        $"Stackfire cannot open its window: no OpenGL 3.3 window could be made ({detail}); the game needs OpenGL 3.3: install or update the graphics driver (on Linux, Mesa's libgl1-mesa-dri and libglx-mesa0), or run with --headless.";

    /// <summary>The error code of a "GLFW: Error: CODE Description: TEXT" line; 0 when it has none.</summary>
    private static int GlfwErrorCode(string text)
    {
        var rest = text.AsSpan(GlfwError.Length).TrimStart();
        var end = 0;
        while (end < rest.Length && char.IsAsciiDigit(rest[end]))
            end++;
        return int.TryParse(rest[..end], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var code) ? code : 0;
    }

    private static string? Description(string text)
    {
        var at = text.IndexOf(DescriptionMark, StringComparison.Ordinal);
        return at >= 0 ? text[(at + DescriptionMark.Length)..].Trim() : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        var raw = Marshal.PtrToStringUTF8((nint)format) ?? "";
        var text = Format(format, args) ?? raw;
        if (FailureFor(raw, text, s_lastGlfwError, Environment.GetEnvironmentVariable("DISPLAY")) is { } failure)
        {
            FailureReport.Write(failure);
            // raylib would go on into calls that crash: the process ends here, with the line written.
            Environment.Exit(Launcher.Failure);
        }
        if (raw.StartsWith(GlfwError, StringComparison.Ordinal))
            s_lastGlfwError = Description(text);
        if (level >= (int)TraceLogLevel.Warning)
            s_lines.Add(text);
    }

    /// <summary>The line raylib would print, formatted by the C library; null where it cannot be formatted here.</summary>
    private static string? Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[FormattedLength];
        try
        {
            var written = OperatingSystem.IsWindows()
                ? NativeMethods.FormatWindows(buffer, FormattedLength - 1, format, args)
                : NativeMethods.Format(buffer, FormattedLength, format, args);
            if (written < 0)
                return null;
            buffer[FormattedLength - 1] = 0;
            return Marshal.PtrToStringUTF8((nint)buffer);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static partial class NativeMethods
    {
        [LibraryImport("libc", EntryPoint = "vsnprintf")]
        internal static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

        [LibraryImport("msvcrt", EntryPoint = "_vsnprintf")]
        internal static partial int FormatWindows(byte* buffer, nuint size, sbyte* format, sbyte* args);
    }
}
