using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Stackfire.Engine.Content;

/// <summary>
/// Reads content files as outside input: a file under the assets folder must still be inside it once
/// every link on the way is followed, only regular files are read (a FIFO, a device or a socket in a
/// file's place is refused without blocking on it), and a file may hold at most <see cref="MaxBytes"/>.
/// Every refusal is a <see cref="ContentException"/> naming the file.
/// </summary>
public static class ContentFiles
{
    /// <summary>
    /// The largest content file read, in bytes (128 MiB). The game scene with two million level paths is
    /// about 64 MB; a file beyond this is refused before it is read rather than filling the memory.
    /// </summary>
    public const long MaxBytes = 128L << 20;

    /// <summary>The text of <paramref name="file"/> (UTF-8, a byte-order mark skipped).</summary>
    /// <exception cref="ContentException">The file is missing, unreadable, not a regular file, outside the assets folder or too large.</exception>
    public static string ReadAllText(string file)
    {
        var bytes = ReadAllBytes(file);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The bytes of <paramref name="file"/>.</summary>
    /// <exception cref="ContentException">The file is missing, unreadable, not a regular file, outside the assets folder or too large.</exception>
    public static byte[] ReadAllBytes(string file)
    {
        var full = Path.GetFullPath(file);
        CheckInsideRoot(full);
        try
        {
            using var handle = OpenRegular(full);
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            var length = stream.Length;
            if (length > MaxBytes)
                throw Refused(full, $"expected a file of at most {MaxBytes >> 20} MiB, found {length >> 20} MiB");
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            // A file that grew while it was read is read no further than its size when opened.
            return bytes;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(new ContentFault(Resources.DisplayName(full), null, null, null, $"expected a readable file: {ex.Message}"), ex);
        }
    }

    private static ContentException Refused(string full, string problem) =>
        new(new ContentFault(Resources.DisplayName(full), null, null, null, problem));

    /// <summary>
    /// A file named under the assets folder must resolve inside it: a link that leads out of it is refused.
    /// Files named elsewhere (tests and tools pass their own) are not held to the folder.
    /// </summary>
    private static void CheckInsideRoot(string full)
    {
        var root = Path.GetFullPath(Resources.Root);
        if (!IsUnder(full, root) || !Native.Available)
            return;
        var realRoot = Native.RealPath(root);
        var realFile = Native.RealPath(full);
        if (realRoot is null || realFile is null)
            return;
        if (!IsUnder(realFile, realRoot))
            throw Refused(full, $"expected a file inside the assets folder, found a link to {realFile}, which is outside it");
    }

    private static bool IsUnder(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>Opens <paramref name="full"/> for reading only if it is a regular file, without ever waiting for a writer.</summary>
    private static SafeFileHandle OpenRegular(string full)
    {
        if (!Native.Available)
        {
            if (Directory.Exists(full))
                throw Refused(full, "expected a regular file, found a folder");
            return File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // Non-blocking, so that opening a FIFO returns at once instead of waiting for a writer; it changes
        // nothing for a regular file.
        var fd = Native.open(full, Native.OpenFlags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            var message = Marshal.GetPInvokeErrorMessage(errno);
            if (errno is 2 or 20)
                throw new FileNotFoundException($"Could not find file '{full}': {message}", full);
            throw new IOException($"{full}: {message}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Native.FileKind(fd);
        if (kind != Native.Regular)
        {
            handle.Dispose();
            throw Refused(full, $"expected a regular file, found {Native.Describe(kind)}");
        }
        return handle;
    }

    private static class Native
    {
        public const int Regular = 0x8000;

        private const int TypeMask = 0xF000;

        // The open flags and the offset of st_mode in struct stat differ between kernels and architectures.
        public static readonly bool Available;
        public static readonly int OpenFlags;
        private static readonly int s_modeOffset;
        private static readonly bool s_shortMode;

        static Native()
        {
            var arch = RuntimeInformation.ProcessArchitecture;
            if (OperatingSystem.IsLinux() && arch is Architecture.X64 or Architecture.Arm64)
            {
                // O_RDONLY | O_NONBLOCK | O_CLOEXEC
                OpenFlags = 0x800 | 0x80000;
                s_modeOffset = arch == Architecture.X64 ? 24 : 16;
                Available = true;
            }
            else if (OperatingSystem.IsMacOS() && arch == Architecture.Arm64)
            {
                // Only the 64-bit-inode struct stat exists there, with st_mode right after the 32-bit st_dev.
                OpenFlags = 0x4 | 0x1000000;
                s_modeOffset = 4;
                s_shortMode = true;
                Available = true;
            }
            if (Available && !Probe())
                Available = false;
        }

        /// <summary>An older C library without these entry points: fall back to the managed checks.</summary>
        private static bool Probe()
        {
            try
            {
                _ = RealPath("/");
                _ = fstat(-1, new byte[256]);
                return true;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        public static int FileKind(int fd)
        {
            var stat = new byte[256];
            if (fstat(fd, stat) != 0)
                throw new IOException($"cannot read the file's status: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            var mode = s_shortMode ? BitConverter.ToUInt16(stat, s_modeOffset) : (int)BitConverter.ToUInt32(stat, s_modeOffset);
            return mode & TypeMask;
        }

        public static string Describe(int kind) => kind switch
        {
            0x1000 => "a FIFO",
            0x2000 => "a character device",
            0x4000 => "a folder",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "a special file",
        };

        /// <summary>The path with every link resolved, or null when it cannot be resolved (it does not exist).</summary>
        public static string? RealPath(string path)
        {
            var resolved = realpath(path, 0);
            if (resolved == 0)
                return null;
            try
            {
                return Marshal.PtrToStringUTF8(resolved);
            }
            finally
            {
                free(resolved);
            }
        }

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(int fd, [Out] byte[] stat);

        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

        [DllImport("libc")]
        private static extern void free(nint pointer);
    }
}
