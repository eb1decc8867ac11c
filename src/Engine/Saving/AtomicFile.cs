using System.Runtime.InteropServices;

namespace Stackfire.Engine.Saving;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old content or
/// the new one, never a truncated or empty file: the bytes go to a temporary file in the same
/// folder, are flushed to the disk, and the temporary file is renamed over the target (one
/// <c>rename()</c> on the same device); then the folder itself is synced where the OS allows it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temporary file beside the target; a leftover from a crash is overwritten by the next write.</summary>
    public const string TempSuffix = ".~tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>. The folder must exist.
    /// An empty folder standing where the file belongs is removed first; a folder with content in it is
    /// never touched, and the write fails with an <see cref="IOException"/> naming it.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var temp = full + TempSuffix;
        if (Directory.Exists(full))
            RemoveEmptyFolder(full);
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None))
        {
            stream.Write(bytes);
            // Without this flush to the device a crash right after the rename can leave a zero-length file.
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncFolder(Path.GetDirectoryName(full));
    }

    private static void RemoveEmptyFolder(string full)
    {
        if (Directory.EnumerateFileSystemEntries(full).Any())
            throw new IOException($"cannot write the file {full}: a folder that is not empty stands in its place");
        Directory.Delete(full);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Makes the rename itself durable (Linux and macOS); elsewhere the rename is all we can do.</summary>
    private static void SyncFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return;
        try
        {
            var fd = NativeMethods.open(folder, 0);
            if (fd < 0)
                return;
            _ = NativeMethods.fsync(fd);
            _ = NativeMethods.close(fd);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    private static class NativeMethods
    {
        [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true)]
        internal static extern int close(int fd);
    }
}
