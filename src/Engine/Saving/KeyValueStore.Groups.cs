using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Engine.Saving;

public static partial class KeyValueStore
{
    private static readonly ConcurrentDictionary<string, bool> s_recoveredFolders = new(StringComparer.Ordinal);

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static GroupState? t_group;

    /// <summary>
    /// Opens a save group on this thread: every key saved until the group is completed is saved all or
    /// nothing. A crash, a kill or a quit before <see cref="SaveGroup.Complete"/> leaves every key of the
    /// group as it was before the group (the next start puts them back); after it, every key has its new
    /// value. Each key is still written at once and in the caller's order, in its usual form.
    /// <para>
    /// Every frame of the runtime is such a group already (<c>Runtime.Step</c>), so the writes of one step
    /// (a purchase, a level end) go together without any of this. A caller opens a group of its own only
    /// for writes that belong together across frames. Groups nest: the keys are kept when the outermost
    /// one completes.
    /// </para>
    /// </summary>
    public static SaveGroup BeginGroup()
    {
        var state = t_group ??= new GroupState();
        state.Open++;
        return new SaveGroup(state, state.Generation);
    }

    /// <summary>True while a save group or a frame is open on this thread.</summary>
    public static bool InGroup => t_group is { } state && (state.Open > 0 || state.Steps > 0);

    /// <summary>True while a group opened with <see cref="BeginGroup"/> is open on this thread (a quit then rolls it back).</summary>
    public static bool ExplicitGroupOpen => t_group is { Open: > 0 };

    /// <summary>
    /// Puts every key of the groups open on this thread back as it was before them, and closes them: what a
    /// quit does to a group that cannot finish. <paramref name="why"/> goes into the log line.
    /// </summary>
    public static void RollBackOpenGroups(string why)
    {
        if (t_group is not { } state || state.Open == 0)
            return;
        var keys = state.Journals.Values.Sum(j => j.KeyCount);
        RollBack(state);
        if (keys > 0)
            Log.Warning($"Key-value save: {why}; the {keys} key(s) saved since the group began are back at their values from before");
    }

    /// <summary>A frame begins (<c>Runtime.Step</c>): its writes form one group.</summary>
    internal static void BeginStep()
    {
        var state = t_group ??= new GroupState();
        state.Steps++;
    }

    /// <summary>A frame ended: its writes are kept, unless a longer group is still open.</summary>
    internal static void EndStep()
    {
        if (t_group is not { } state || state.Steps == 0)
            return;
        state.Steps--;
        CloseIfDone(state);
    }

    internal static void CompleteGroup(GroupState state, int generation)
    {
        if (state.Generation != generation || state.Open == 0)
            return;
        state.Open--;
        CloseIfDone(state);
    }

    internal static void AbandonGroup(GroupState state, int generation)
    {
        if (state.Generation != generation || state.Open == 0)
            return;
        var keys = state.Journals.Values.Sum(j => j.KeyCount);
        RollBack(state);
        if (keys > 0)
            Log.Warning($"Key-value save: a save group was left before it completed; the {keys} key(s) saved in it are back at their values from before");
    }

    private static void CloseIfDone(GroupState state)
    {
        if (state.Open > 0 || state.Steps > 0 || state.Journals.Count == 0)
            return;
        // The keys all hold their new values; a record that cannot be removed is undone at the next start.
        Settle(state, static journal => journal.Commit(), "the record of a finished save");
    }

    private static void RollBack(GroupState state)
    {
        // A record that stays on the disk makes the next start finish the rollback.
        Settle(state, static journal => journal.RollBack(), "a key while undoing an unfinished save");
        state.Open = 0;
        state.Generation++;
    }

    /// <summary>
    /// Commits or rolls back every journal of the group, then drops them. A journal the disk refuses is reported as a
    /// failure to write <paramref name="what"/> and forgotten, and the others are still settled.
    /// </summary>
    private static void Settle(GroupState state, Action<SaveJournal> settle, string what)
    {
        foreach (var journal in state.Journals.Values)
        {
            try
            {
                settle(journal);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                WriteFailures.Report(journal.FilePath, ex, "Key-value save: ", what);
                journal.Forget();
            }
        }
        state.Journals.Clear();
    }

    /// <summary>Inside a group, records the key's earlier content before its first write in the group.</summary>
    private static void RecordBeforeWrite(string key, string path)
    {
        if (t_group is not { } state || (state.Open == 0 && state.Steps == 0) || !SaveJournal.IsPlainName(key))
            return;
        var folder = Platform.PersistentDataPath;
        if (!state.Journals.TryGetValue(folder, out var journal))
        {
            journal = new SaveJournal(folder);
            state.Journals.Add(folder, journal);
        }
        if (!journal.Covers(key))
            journal.Add(key, path);
    }

    /// <summary>The folder was emptied: the open group's records went with it.</summary>
    private static void ForgetGroup(string folder)
    {
        if (t_group is { } state && state.Journals.Remove(folder, out var journal))
            journal.Forget();
    }

    /// <summary>Before this process first touches a data folder, finishes what a process that stopped there left half done.</summary>
    private static void EnsureRecovered(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(folder) || s_recoveredFolders.ContainsKey(folder))
            return;
        if (s_recoveredFolders.TryAdd(folder, true))
            SaveJournal.RecoverFolder(folder);
    }

    /// <summary>The groups open on one thread: explicit ones, frames, and the undo record per data folder.</summary>
    internal sealed class GroupState
    {
        public int Open;
        public int Steps;
        public int Generation;
        public readonly Dictionary<string, SaveJournal> Journals = new(StringComparer.Ordinal);
    }
}
