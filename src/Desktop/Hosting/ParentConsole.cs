using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The Windows build is a GUI program, so no console window opens beside the game when a player starts it from
/// Explorer; the price is that Windows gives such a program no console and no standard output or error unless
/// its caller redirected them. Started from a terminal, the game attaches to that terminal's console, and what was
/// not redirected is opened on it: <c>--help</c>, <c>--version</c>, usage errors and the log reach the terminal as
/// they do from a console program. Started from Explorer there is no console to attach to: the log goes to the
/// log file alone. Output the caller redirected (a file, a pipe, <c>NUL</c>) stays where the caller sent it.
/// </summary>
internal static partial class ParentConsole
{
    /// <summary>What a standard handle of the process is when it starts.</summary>
    public enum Handle
    {
        /// <summary>None: a GUI program started without redirection.</summary>
        Missing,

        /// <summary>A file or a pipe the caller redirected the stream to.</summary>
        Redirected,

        /// <summary>A character device: a console handle the caller passed on, or <c>NUL</c>.</summary>
        Device,
    }

    /// <summary>Where a standard stream goes.</summary>
    public enum Plan
    {
        /// <summary>Where the caller sent it.</summary>
        Keep,

        /// <summary>Opened on the console the process attached to.</summary>
        ParentConsole,

        /// <summary>Nowhere: the log file is the record.</summary>
        Nowhere,
    }

    /// <summary>
    /// Whether to attach to the parent's console: unless both streams were redirected. A console handle passed on works
    /// only while the process is attached to that console; attaching where there is one already changes nothing.
    /// </summary>
    public static bool ShouldAttach(Handle output, Handle error) => output != Handle.Redirected || error != Handle.Redirected;

    /// <summary>Where a stream whose handle was <paramref name="handle"/> goes, once attaching did or did not succeed.</summary>
    public static Plan For(Handle handle, bool attached) => handle switch
    {
        Handle.Missing => attached ? Plan.ParentConsole : Plan.Nowhere,
        _ => Plan.Keep,
    };

    /// <summary>
    /// Attaches to the console of the process that started this one when standard output or error has nowhere to
    /// go, and opens those on it. Call first in Main, before anything writes to <see cref="Console"/>.
    /// </summary>
    [SupportedOSPlatform("windows")]
    public static void AttachIfStartedFromOne()
    {
        var output = Classify(GetStdHandle(StdOutput));
        var error = Classify(GetStdHandle(StdError));
        if (!ShouldAttach(output, error))
            return;
        // Fails when the parent has no console (Explorer), which leaves the missing streams going nowhere.
        var attached = AttachConsole(AttachParentProcess);
        if (For(output, attached) == Plan.ParentConsole && OpenConsoleOutput(StdOutput))
            Console.SetOut(Writer(Console.OpenStandardOutput()));
        if (For(error, attached) == Plan.ParentConsole && OpenConsoleOutput(StdError))
            Console.SetError(Writer(Console.OpenStandardError()));
    }

    /// <summary>Makes the console's screen buffer the process's standard handle <paramref name="which"/>.</summary>
    [SupportedOSPlatform("windows")]
    private static bool OpenConsoleOutput(int which)
    {
        // Read access too: the runtime asks the console for its mode to tell a console from a redirected stream.
        var handle = CreateFile("CONOUT$", GenericRead | GenericWrite, FileShareRead | FileShareWrite, 0, OpenExisting, 0, 0);
        return handle != InvalidHandle && SetStdHandle(which, handle);
    }

    // As the runtime makes Console.Out itself: the console's own encoding, no byte-order mark, every write flushed.
    private static TextWriter Writer(Stream stream) =>
        TextWriter.Synchronized(new StreamWriter(stream, Console.OutputEncoding, bufferSize: 256, leaveOpen: true) { AutoFlush = true });

    [SupportedOSPlatform("windows")]
    private static Handle Classify(nint handle)
    {
        if (handle == 0 || handle == InvalidHandle)
            return Handle.Missing;
        return GetFileType(handle) switch
        {
            FileTypeDisk or FileTypePipe => Handle.Redirected,
            FileTypeChar => Handle.Device,
            _ => Handle.Missing,
        };
    }

    private const uint AttachParentProcess = unchecked((uint)-1);
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const nint InvalidHandle = -1;
    private const uint FileTypeDisk = 1;
    private const uint FileTypeChar = 2;
    private const uint FileTypePipe = 3;
    private const uint GenericRead = 0x80000000;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareRead = 1;
    private const uint FileShareWrite = 2;
    private const uint OpenExisting = 3;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", EntryPoint = "CreateFileW", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
