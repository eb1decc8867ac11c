namespace Stackfire.Engine.Saving;

/// <summary>
/// Replaces a file's whole content so that a crash at any moment leaves either the old content or
/// the new one, never a truncated or empty file: the bytes go to a temporary file of its own in the same
/// folder, are flushed to the disk, and the temporary file is renamed over the target (one
/// <c>rename()</c> on the same device); then the folder itself is synced. See <see cref="SafeFile.Replace"/>.
/// </summary>
public static class AtomicFile
{
    /// <summary>Ending of the temporary files beside the target; a leftover from a crash is removed at the next start.</summary>
    public const string TempSuffix = SafeFile.TempSuffix;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole content of <paramref name="path"/>. The folder must exist.
    /// An empty folder standing where the file belongs is removed first; a folder with content in it is
    /// never touched, and the write fails with an <see cref="IOException"/> naming it. A link at the path is
    /// replaced by the file, not followed.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes) => SafeFile.Replace(path, bytes);
}
