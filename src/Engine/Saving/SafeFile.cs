using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Saving;

/// <summary>
/// The one way the game reads and writes its own files (progress keys, save stores, the events log,
/// screenshots, the log file). The data folder is outside input, so every call here:
/// <list type="bullet">
/// <item>opens regular files only: a symbolic link is never followed, and a named pipe or device is
/// refused without blocking on it (opened non-blocking, then checked);</item>
/// <item>replaces a file through a temporary file of its own, created exclusively under a name no one
/// else uses, flushed to the disk and renamed over the target, so that a link or file planted at the
/// target or the temporary name is replaced, never written through;</item>
/// <item>tries a failed write once more before it gives up (two games on one folder can collide once).</item>
/// </list>
/// Failures are thrown as <see cref="IOException"/> (or <see cref="UnauthorizedAccessException"/> off Linux)
/// with the path and the reason; the callers report them through <see cref="WriteFailures"/>.
/// On Linux the checks are made with the system calls themselves; elsewhere with the closest .NET calls.
/// </summary>
public static class SafeFile
{
    /// <summary>Ending of the temporary files beside their targets ("castle_state.4711-3.~tmp").</summary>
    public const string TempSuffix = ".~tmp";

    private static readonly int s_processId = Environment.ProcessId;
    private static int s_tempCounter;

    /// <summary>
    /// Names tried for one temporary before the write gives up. A name that is taken (another game's temporary, or
    /// links planted at the names this process would take next) is skipped at the cost of one failed open, so a
    /// folder would have to hold thousands of such entries to stop a save.
    /// </summary>
    private const int TempNameAttempts = 4096;

    /// <summary>
    /// Called with the path after every change that this thread made on the disk (a file replaced or
    /// deleted). A test seam, unset in the game: tests copy the folder here to see what a crash at that
    /// moment would leave.
    /// </summary>
    public static Action<string>? AfterChange
    {
        get => t_afterChange;
        set => t_afterChange = value;
    }

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static Action<string>? t_afterChange;

    /// <summary>What stands at <paramref name="path"/>; a symbolic link is reported as one, not followed.</summary>
    public static FileKind KindOf(string path)
    {
        var full = Path.GetFullPath(path);
        if (LinuxFiles.Available)
            return LinuxFiles.Lstat(full, out _)?.Kind ?? FileKind.None;
        var info = new FileInfo(full);
        if (info.LinkTarget is not null)
            return FileKind.SymbolicLink;
        if (Directory.Exists(full))
            return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.None;
    }

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/>, at most <paramref name="maxBytes"/>.
    /// Nothing there: <see cref="FileNotFoundException"/>. A link, folder, pipe or device: <see cref="IOException"/>
    /// saying what stands there. Longer than the cap: <see cref="InvalidDataException"/>, without reading it
    /// ("… more than the 65536 <paramref name="limitOf"/> may have").
    /// </summary>
    public static byte[] ReadAll(string path, int maxBytes, string limitOf = "a file")
    {
        var full = Path.GetFullPath(path);
        if (!LinuxFiles.Available)
            return ManagedReadAll(full, maxBytes, limitOf);
        var fd = LinuxFiles.Open(full, LinuxFiles.ReadOnly | LinuxFiles.NoFollow | LinuxFiles.NonBlocking | LinuxFiles.CloseOnExec);
        if (fd < 0)
            throw OpenError(full, System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
        try
        {
            var stat = LinuxFiles.Fstat(fd, out var errno) ?? throw Failure(full, errno);
            RequireRegular(full, stat.Kind);
            if (stat.Size > maxBytes)
                throw TooBig(full, stat.Size, maxBytes, limitOf);
            var buffer = new byte[maxBytes + 1];
            var length = LinuxFiles.ReadUpTo(fd, buffer, out errno);
            if (length < 0)
                throw Failure(full, errno);
            if (length > maxBytes)
                throw TooBig(full, length, maxBytes, limitOf);
            return buffer[..length];
        }
        finally
        {
            LinuxFiles.Close(fd);
        }
    }

    /// <summary>
    /// Makes <paramref name="bytes"/> the whole content of <paramref name="path"/> so that a crash at any
    /// moment leaves the old content or the new one. The folder must exist. An empty folder standing where the
    /// file belongs is removed first; a folder with content is left and the write fails naming it.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        try
        {
            ReplaceOnce(full, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && !IsRefusal(ex))
        {
            ReplaceOnce(full, bytes);
        }
        AfterChange?.Invoke(full);
    }

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of the regular file at <paramref name="path"/>, creating it when
    /// it is missing. A link, folder, pipe or device there is refused without being opened for writing.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = OpenAppend(path);
        file.Write(bytes);
    }

    /// <summary>Opens the regular file at <paramref name="path"/> for appending (created when missing), with the checks of <see cref="Append"/>.</summary>
    public static AppendFile OpenAppend(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            return AppendFile.Open(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && !IsRefusal(ex))
        {
            return AppendFile.Open(full);
        }
    }

    /// <summary>Removes the file (or link) at <paramref name="path"/>, never what a link points to; nothing there is fine.</summary>
    public static void Delete(string path)
    {
        var full = Path.GetFullPath(path);
        if (LinuxFiles.Available)
        {
            if (LinuxFiles.Unlink(full) != 0)
            {
                var errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                if (errno == LinuxFiles.ErrorNoEntry)
                    return;
                throw Failure(full, errno);
            }
        }
        else if (File.Exists(full) || new FileInfo(full).LinkTarget is not null)
        {
            File.Delete(full);
        }
        else
        {
            return;
        }
        SyncFolder(Path.GetDirectoryName(full));
        AfterChange?.Invoke(full);
    }

    /// <summary>
    /// Creates <paramref name="folder"/> (and its parents) when missing. A link or anything but a folder at its
    /// own name is refused, so that files written into it stay where they belong.
    /// </summary>
    public static void EnsureFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        switch (KindOf(full))
        {
            case FileKind.Directory:
                return;
            case FileKind.None:
                Directory.CreateDirectory(full);
                if (KindOf(full) != FileKind.Directory)
                    throw new SafeFileException(full, "something other than a folder took its place", refusal: true);
                return;
            case FileKind.Regular:
                throw new SafeFileException(full, "a file stands in the folder's place", refusal: true);
            default:
                throw Refused(full, KindOf(full));
        }
    }

    /// <summary>The process id a temporary file name carries, or null when the name is not one of ours.</summary>
    public static int? TempOwner(string fileName)
    {
        if (!fileName.EndsWith(TempSuffix, StringComparison.Ordinal))
            return null;
        var stem = fileName[..^TempSuffix.Length];
        var dot = stem.LastIndexOf('.');
        var dash = stem.LastIndexOf('-');
        if (dot < 0 || dash < dot)
            return null;
        return int.TryParse(stem.AsSpan(dot + 1, dash - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid : null;
    }

    private static void ReplaceOnce(string full, ReadOnlySpan<byte> bytes)
    {
        var kind = KindOf(full);
        if (kind == FileKind.Directory)
            RemoveEmptyFolder(full);
        else if (kind == FileKind.Special)
            Log.Warning($"Replacing the special file at {full} (a named pipe or device) with a regular file");
        var temp = CreateTemp(full, bytes);
        try
        {
            if (LinuxFiles.Available)
            {
                if (LinuxFiles.Rename(temp, full) != 0)
                    throw Failure(full, System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
            }
            else
            {
                File.Move(temp, full, overwrite: true);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(full));
    }

    /// <summary>Writes the bytes to a new temporary file beside <paramref name="full"/>, created exclusively, and flushes it to the disk.</summary>
    private static string CreateTemp(string full, ReadOnlySpan<byte> bytes)
    {
        for (var attempt = 0; ; attempt++)
        {
            var n = Interlocked.Increment(ref s_tempCounter);
            var temp = string.Create(CultureInfo.InvariantCulture, $"{full}.{s_processId}-{n}{TempSuffix}");
            if (!LinuxFiles.Available)
            {
                try
                {
                    using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                    return temp;
                }
                catch (IOException) when (attempt < TempNameAttempts - 1 && File.Exists(temp))
                {
                    continue;
                }
            }
            var fd = LinuxFiles.Open(temp, LinuxFiles.WriteOnly | LinuxFiles.Create | LinuxFiles.Exclusive | LinuxFiles.NoFollow | LinuxFiles.CloseOnExec);
            if (fd < 0)
            {
                var errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
                // Someone else's file (or link) at this name: it is left alone and another name is taken.
                if (errno == LinuxFiles.ErrorExists && attempt < TempNameAttempts - 1)
                    continue;
                throw Failure(full, errno);
            }
            try
            {
                if (!LinuxFiles.WriteAll(fd, bytes, out var errno))
                    throw Failure(full, errno);
                // Without this flush to the device a crash right after the rename can leave a zero-length file.
                if (LinuxFiles.Sync(fd) != 0)
                    throw Failure(full, System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
            }
            catch
            {
                LinuxFiles.Close(fd);
                TryDelete(temp);
                throw;
            }
            LinuxFiles.Close(fd);
            return temp;
        }
    }

    private static void RemoveEmptyFolder(string full)
    {
        if (Directory.EnumerateFileSystemEntries(full).Any())
            throw new SafeFileException(full, "a folder that is not empty stands in its place", refusal: true);
        Directory.Delete(full);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (LinuxFiles.Available)
                _ = LinuxFiles.Unlink(path);
            else
                File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Makes a rename or a removal itself durable (Linux); elsewhere the rename is all we can do.</summary>
    private static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !LinuxFiles.Available)
            return;
        var fd = LinuxFiles.Open(folder, LinuxFiles.ReadOnly | LinuxFiles.DirectoryOnly | LinuxFiles.CloseOnExec);
        if (fd < 0)
            return;
        _ = LinuxFiles.Sync(fd);
        LinuxFiles.Close(fd);
    }

    private static byte[] ManagedReadAll(string full, int maxBytes, string limitOf)
    {
        var kind = KindOf(full);
        if (kind == FileKind.None)
            throw new FileNotFoundException($"no file at {full}", full);
        RequireRegular(full, kind);
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length > maxBytes)
            throw TooBig(full, stream.Length, maxBytes, limitOf);
        var buffer = new byte[maxBytes + 1];
        var length = 0;
        int read;
        while (length < buffer.Length && (read = stream.Read(buffer, length, buffer.Length - length)) > 0)
            length += read;
        if (length > maxBytes)
            throw TooBig(full, length, maxBytes, limitOf);
        return buffer[..length];
    }

    internal static void RequireRegular(string full, FileKind kind)
    {
        if (kind != FileKind.Regular)
            throw Refused(full, kind);
    }

    internal static SafeFileException Refused(string full, FileKind kind) => new(full, kind switch
    {
        FileKind.SymbolicLink => "it is a symbolic link, which is not followed",
        FileKind.Directory => "a folder stands in the file's place",
        FileKind.Special => "it is a named pipe, device or socket, not a regular file",
        _ => "there is no file",
    }, refusal: true);

    internal static IOException OpenError(string full, int errno) => errno switch
    {
        LinuxFiles.ErrorNoEntry => new FileNotFoundException($"no file at {full}", full),
        LinuxFiles.ErrorLoop => Refused(full, FileKind.SymbolicLink),
        // A pipe with no reader refuses a non-blocking open for writing with ENXIO.
        LinuxFiles.ErrorNoDeviceOrAddress => Refused(full, FileKind.Special),
        LinuxFiles.ErrorIsDirectory => Refused(full, FileKind.Directory),
        _ => Failure(full, errno),
    };

    internal static SafeFileException Failure(string full, int errno) => new(full, LinuxFiles.Describe(errno), refusal: false);

    private static InvalidDataException TooBig(string full, long size, int maxBytes, string limitOf) =>
        new($"the file {full} holds {size} bytes, more than the {maxBytes} {limitOf} may have");

    /// <summary>
    /// True when a read failed on the file itself (access denied, an input/output error), as opposed to finding no
    /// file, something that is not a regular file, or one too long: what such a file holds was never seen, so a
    /// writer must not replace it.
    /// </summary>
    public static bool IsReadFailure(Exception ex) =>
        ex is UnauthorizedAccessException or SafeFileException { IsRefusal: false };

    /// <summary>A refusal is about what stands at the path; trying again would meet the same thing.</summary>
    private static bool IsRefusal(Exception ex) => ex is SafeFileException { IsRefusal: true };
}
