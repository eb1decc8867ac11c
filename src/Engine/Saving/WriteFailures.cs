using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Saving;

/// <summary>A write that failed: the file and, in a few words, why ("No space left on device").</summary>
public sealed record WriteFailure(string Path, string Reason);

/// <summary>
/// Where every writer of the game reports a failed write (progress keys, the save stores, the events
/// log, screenshots). A failure is logged as a warning once per folder, and not again on every later
/// save, until every file that failed there has been written again; the game goes on either way. The first failure of the
/// player's own data in the session is kept in <see cref="First"/> and announced once through
/// <see cref="FirstRecorded"/>, so the window can tell the player that progress cannot be kept.
/// </summary>
public static class WriteFailures
{
    private static readonly object s_gate = new();
    /// <summary>Per folder, the files whose last write failed; a folder is reported once while it has any.</summary>
    private static readonly Dictionary<string, HashSet<string>> s_failing = new(StringComparer.Ordinal);
    private static WriteFailure? s_first;

    /// <summary>The first failed write of the player's data in this session; null while every one succeeded.</summary>
    public static WriteFailure? First
    {
        get
        {
            lock (s_gate)
                return s_first;
        }
    }

    /// <summary>Raised once per session, on the writing thread, when <see cref="First"/> is set.</summary>
    public static event Action<WriteFailure>? FirstRecorded;

    /// <summary>
    /// Records that writing <paramref name="path"/> failed with <paramref name="error"/> and logs
    /// "<paramref name="logPrefix"/>could not write <paramref name="name"/> (path): reason." unless its folder
    /// already has an unreported failure. <paramref name="playerData"/> is false for files that keep none of the player's progress (screenshots):
    /// they are logged the same way but do not count for <see cref="First"/>. <paramref name="consequence"/> says
    /// what becomes of the lost write (default: "Changes are kept only while the game runs."). True when the warning was logged.
    /// </summary>
    public static bool Report(string path, Exception error, string logPrefix, string? name = null, bool playerData = true, string? consequence = null)
    {
        ArgumentNullException.ThrowIfNull(error);
        var reason = ReasonOf(error);
        WriteFailure? announce = null;
        bool firstInFolder;
        lock (s_gate)
        {
            var folder = FolderOf(path);
            firstInFolder = !s_failing.TryGetValue(folder, out var files);
            if (files is null)
                s_failing.Add(folder, files = new HashSet<string>(StringComparer.Ordinal));
            files.Add(Path.GetFullPath(path));
            if (playerData && s_first is null)
                announce = s_first = new WriteFailure(Path.GetFullPath(path), reason);
        }
        if (firstInFolder)
        {
            consequence ??= playerData ? "Changes are kept only while the game runs." : null;
            var what = name is null ? Path.GetFullPath(path) : name + " (" + Path.GetFullPath(path) + ")";
            var then = consequence is null ? "" : " " + consequence;
            Log.Warning($"{logPrefix}could not write {what}: {reason}.{then} Further failures in this folder are not logged until that file is written again.");
        }
        if (announce is not null)
            FirstRecorded?.Invoke(announce);
        return firstInFolder;
    }

    /// <summary>
    /// Records a successful write of <paramref name="path"/>. Once every file that failed in its folder has
    /// been written again, the next failure there is logged again.
    /// </summary>
    public static void Succeeded(string path)
    {
        lock (s_gate)
        {
            if (s_failing.Count == 0)
                return;
            var folder = FolderOf(path);
            if (!s_failing.TryGetValue(folder, out var files))
                return;
            files.Remove(Path.GetFullPath(path));
            if (files.Count == 0)
                s_failing.Remove(folder);
        }
    }

    /// <summary>The reason of a failure in a few words, without the path: "No space left on device", "Permission denied".</summary>
    public static string ReasonOf(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        return error switch
        {
            SafeFileException safe => safe.Reason,
            UnauthorizedAccessException => "Permission denied",
            _ => error.Message.TrimEnd('.'),
        };
    }

    /// <summary>Forgets everything recorded, as at the start of a session (tests that look at <see cref="First"/>).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_failing.Clear();
            s_first = null;
        }
    }

    private static string FolderOf(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? path;
}
