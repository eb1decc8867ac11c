using System.Text;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Content;

/// <summary>
/// Reads content files as outside input: a file under the assets folder must still be inside it once
/// every link on the way is followed, only regular files are read (a FIFO, a device or a socket in a
/// file's place is refused without blocking on it), and a file may hold at most <see cref="MaxBytes"/>.
/// Every refusal is a <see cref="ContentException"/> naming the file. On Linux the checks are the system
/// calls' own (the saving layer's <see cref="LinuxFiles"/>); elsewhere the closest .NET calls.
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
        try
        {
            return LinuxFiles.Available ? ReadOnLinux(full) : ReadManaged(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Refused(full, $"expected a readable file: {ex.Message}", ex);
        }
    }

    private static byte[] ReadOnLinux(string full)
    {
        // The real path, every link resolved, is the one opened: what is checked is what is read.
        var real = LinuxFiles.RealPath(full, out var errno);
        if (real is null)
            throw new IOException($"{full}: {LinuxFiles.Describe(errno)}");
        var root = Path.GetFullPath(Resources.Root);
        if (IsUnder(full, root) && LinuxFiles.RealPath(root, out _) is { } realRoot && !IsUnder(real, realRoot))
            throw Refused(full, $"expected a file inside the assets folder, found a link to {real}, which is outside it");
        // Non-blocking, so that opening a FIFO returns at once instead of waiting for a writer; no change for a regular file.
        var fd = LinuxFiles.Open(real, LinuxFiles.ReadOnly | LinuxFiles.NoFollow | LinuxFiles.NonBlocking | LinuxFiles.CloseOnExec);
        if (fd < 0)
            throw new IOException($"{full}: {LinuxFiles.Describe(System.Runtime.InteropServices.Marshal.GetLastPInvokeError())}");
        try
        {
            var stat = LinuxFiles.Fstat(fd, out errno) ?? throw new IOException($"{full}: {LinuxFiles.Describe(errno)}");
            if (stat.Kind != FileKind.Regular)
                throw Refused(full, $"expected a regular file, found {Describe(stat.Kind)}");
            if (stat.Size > MaxBytes)
                throw TooLarge(full, stat.Size);
            // A file that grows while it is read is read no further than its size when opened.
            var buffer = new byte[stat.Size];
            var length = LinuxFiles.ReadUpTo(fd, buffer, out errno);
            if (length < 0)
                throw new IOException($"{full}: {LinuxFiles.Describe(errno)}");
            return length == buffer.Length ? buffer : buffer[..length];
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }

    private static byte[] ReadManaged(string full)
    {
        var root = Path.GetFullPath(Resources.Root);
        if (IsUnder(full, root) && new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is { } target && !IsUnder(target.FullName, root))
            throw Refused(full, $"expected a file inside the assets folder, found a link to {target.FullName}, which is outside it");
        if (Directory.Exists(full))
            throw Refused(full, $"expected a regular file, found {Describe(FileKind.Directory)}");
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (stream.Length > MaxBytes)
            throw TooLarge(full, stream.Length);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "a special file (a FIFO, a device or a socket)",
    };

    private static ContentException TooLarge(string full, long size) =>
        Refused(full, $"expected a file of at most {MaxBytes >> 20} MiB, found {size >> 20} MiB");

    private static ContentException Refused(string full, string problem, Exception? inner = null)
    {
        var fault = new ContentFault(Resources.DisplayName(full), null, null, null, problem);
        return inner is null ? new ContentException(fault) : new ContentException(fault, inner);
    }

    private static bool IsUnder(string path, string folder)
    {
        var prefix = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }
}
