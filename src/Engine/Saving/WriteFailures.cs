namespace Stackfire.Engine.Saving;

/// <summary>
/// Remembers the folders where a save could not be written, so that a data folder that cannot be
/// written (read-only storage, a full disk) is reported once and not again on every later save. A
/// successful write in the folder forgets it, so a new failure after that is reported again.
/// Shared by the key-value package and the framework's save files, which live in the same folder.
/// </summary>
public static class WriteFailures
{
    private static readonly object s_gate = new();
    private static readonly HashSet<string> s_failedFolders = new(StringComparer.Ordinal);

    /// <summary>Records a failed write of <paramref name="path"/>; true when its folder had no unreported failure yet.</summary>
    public static bool IsFirst(string path)
    {
        lock (s_gate)
            return s_failedFolders.Add(FolderOf(path));
    }

    /// <summary>Records a successful write of <paramref name="path"/>: the next failure in its folder is reported again.</summary>
    public static void Succeeded(string path)
    {
        lock (s_gate)
        {
            if (s_failedFolders.Count > 0)
                s_failedFolders.Remove(FolderOf(path));
        }
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
}
