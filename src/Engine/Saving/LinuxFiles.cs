using System.Runtime.InteropServices;

namespace Stackfire.Engine.Saving;

/// <summary>
/// The few Linux system calls <see cref="SafeFile"/> needs and .NET does not offer: opening without
/// following a symbolic link and without blocking on a named pipe, and asking a path or an open file
/// what kind of file it is. <c>statx</c> is used for both because its record has one layout on every
/// architecture; the open flags are the kernel's, which differ between x86 and Arm.
/// </summary>
internal static class LinuxFiles
{
    public const int ReadOnly = 0;
    public const int WriteOnly = 1;
    public const int Create = 0x40;
    public const int Exclusive = 0x80;
    public const int Append = 0x400;
    public const int NonBlocking = 0x800;
    public const int CloseOnExec = 0x80000;

    /// <summary>O_NOFOLLOW: 0100000 on Arm and PowerPC, 0400000 elsewhere.</summary>
    public static readonly int NoFollow = ArmLayout ? 0x8000 : 0x20000;

    /// <summary>O_DIRECTORY: 040000 on Arm and PowerPC, 0200000 elsewhere.</summary>
    public static readonly int DirectoryOnly = ArmLayout ? 0x4000 : 0x10000;

    public const int ErrorNoEntry = 2;
    public const int ErrorInterrupted = 4;
    public const int ErrorAgain = 11;
    public const int ErrorExists = 17;
    public const int ErrorNotDirectory = 20;
    public const int ErrorIsDirectory = 21;
    public const int ErrorNoDeviceOrAddress = 6;
    public const int ErrorLoop = 40;

    private const int CurrentFolder = -100;
    private const int SymlinkNoFollow = 0x100;
    private const int EmptyPath = 0x1000;
    private const uint WantTypeAndSize = 0x1 | 0x200;

    private static bool ArmLayout => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Armv6 or Architecture.Ppc64le;

    /// <summary>True where these calls are available: Linux with a C library that has statx (glibc 2.28 or later, musl 1.2.5).</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            var buffer = new byte[256];
            return statx(CurrentFolder, "/", SymlinkNoFollow, WantTypeAndSize, buffer) == 0;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
        catch (EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The kind and size of the file at <paramref name="path"/>, the link itself when it is one; null with errno when nothing is there.</summary>
    public static (FileKind Kind, long Size)? Lstat(string path, out int errno) => Stat(CurrentFolder, path, SymlinkNoFollow, out errno);

    /// <summary>The kind and size of an open file.</summary>
    public static (FileKind Kind, long Size)? Fstat(int fd, out int errno) => Stat(fd, "", EmptyPath, out errno);

    private static (FileKind Kind, long Size)? Stat(int dirfd, string path, int flags, out int errno)
    {
        var statxRecord = new byte[256];
        if (statx(dirfd, path, flags, WantTypeAndSize, statxRecord) != 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
        // struct statx: stx_mode is the 16-bit field at byte 28, stx_size the 64-bit one at byte 40.
        var mode = BitConverter.ToUInt16(statxRecord, 28) & 0xF000;
        var size = BitConverter.ToInt64(statxRecord, 40);
        var kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Special,
        };
        return (kind, size);
    }

    public static int Open(string path, int flags, uint mode = 0x1B6)
    {
        int fd;
        do
            fd = open(path, flags, mode);
        while (fd < 0 && Marshal.GetLastPInvokeError() == ErrorInterrupted);
        return fd;
    }

    /// <summary>Writes all of <paramref name="bytes"/>; false with errno set when the kernel refuses.</summary>
    public static bool WriteAll(int fd, ReadOnlySpan<byte> bytes, out int errno)
    {
        errno = 0;
        while (!bytes.IsEmpty)
        {
            var n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == ErrorInterrupted)
                    continue;
                return false;
            }
            bytes = bytes[(int)n..];
        }
        return true;
    }

    /// <summary>Reads into <paramref name="buffer"/> until it is full or the file ends; the count, or -1 with errno.</summary>
    public static int ReadUpTo(int fd, Span<byte> buffer, out int errno)
    {
        errno = 0;
        var total = 0;
        while (total < buffer.Length)
        {
            var n = read(fd, ref MemoryMarshal.GetReference(buffer[total..]), buffer.Length - total);
            if (n < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                if (errno == ErrorInterrupted)
                    continue;
                return -1;
            }
            if (n == 0)
                break;
            total += (int)n;
        }
        return total;
    }

    public static int Sync(int fd) => fsync(fd);

    public static void Close(int fd) => _ = close(fd);

    public static int Rename(string from, string to) => rename(from, to);

    public static int Unlink(string path) => unlink(path);

    public static int RemoveFolder(string path) => rmdir(path);

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    /// <summary>The path with every symbolic link on the way resolved, or null (with errno) when it does not resolve.</summary>
    public static string? RealPath(string path, out int errno)
    {
        var resolved = realpath(path, 0);
        if (resolved == 0)
        {
            errno = Marshal.GetLastPInvokeError();
            return null;
        }
        errno = 0;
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
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int rename([MarshalAs(UnmanagedType.LPUTF8Str)] string from, [MarshalAs(UnmanagedType.LPUTF8Str)] string to);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int unlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int rmdir([MarshalAs(UnmanagedType.LPUTF8Str)] string path);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc")]
    private static extern void free(nint pointer);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
