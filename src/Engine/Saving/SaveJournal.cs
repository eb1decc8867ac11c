using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Saving;

/// <summary>
/// The undo record of one open save group in one data folder: before a key of the group is written for
/// the first time, its earlier content (or the fact that it had none) is added here and this file is
/// replaced atomically; only then is the key written. Closing the group deletes the file. A file left
/// by a process that is gone means that process stopped in the middle of a group: the next start puts
/// every key it names back as it was and removes it, so each group is all or nothing.
/// <para>
/// Form: ".stackfire-journal-&lt;pid&gt;" in the data folder, compact JSON
/// <c>{"pid":1234,"start":5678,"keys":[{"key":"castle_state","old":"&lt;Base64&gt;"},{"key":"game_level_index","old":null}]}</c>.
/// Only plain key names (no folder part) are journalled and restored, so a planted journal cannot
/// make the game write outside the data folder.
/// </para>
/// </summary>
internal sealed class SaveJournal
{
    public const string FilePrefix = ".stackfire-journal-";

    private const string LogPrefix = "Key-value save: ";

    private readonly List<(string Key, byte[]? Old)> _entries = [];
    private bool _written;

    public SaveJournal(string folder)
    {
        Folder = folder;
        FilePath = Path.Combine(folder, FilePrefix + ProcessIdentity.Current.Pid.ToString(CultureInfo.InvariantCulture));
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>Keys recorded so far.</summary>
    public int KeyCount => _entries.Count;

    public bool Covers(string key) => _entries.Exists(e => e.Key == key);

    /// <summary>A key name that stays inside the data folder: no folder part, not "." or "..".</summary>
    public static bool IsPlainName(string key) =>
        key.Length > 0 && key != "." && key != ".." && key.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(key);

    /// <summary>Records the current content of <paramref name="key"/>'s file and makes the record durable; throws when it cannot.</summary>
    public void Add(string key, string path)
    {
        _entries.Add((key, CurrentContent(path)));
        try
        {
            SafeFile.Replace(FilePath, Encode(ProcessIdentity.Current, _entries));
            _written = true;
        }
        catch
        {
            _entries.RemoveAt(_entries.Count - 1);
            throw;
        }
    }

    /// <summary>The group reached its end: its keys keep their new values.</summary>
    public void Commit()
    {
        if (_written)
            SafeFile.Delete(FilePath);
        _written = false;
        _entries.Clear();
    }

    /// <summary>Puts every key of the group back as it was before the group, then removes the record.</summary>
    public void RollBack()
    {
        if (!_written)
            return;
        Restore(Folder, _entries);
        SafeFile.Delete(FilePath);
        _written = false;
        _entries.Clear();
    }

    /// <summary>Forgets the group without touching any file (the folder was just emptied).</summary>
    public void Forget()
    {
        _written = false;
        _entries.Clear();
    }

    /// <summary>
    /// Run once per process for each data folder, before its first key is read or written: finishes the
    /// groups that processes which are gone left open (their keys go back to the values from before the
    /// group), and removes the temporary files such processes left behind.
    /// </summary>
    public static void RecoverFolder(string folder)
    {
        string[] names;
        try
        {
            if (SafeFile.KindOf(folder) != FileKind.Directory)
                return;
            names = [.. Directory.EnumerateFileSystemEntries(folder).Select(p => Path.GetFileName(p))];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var name in names)
        {
            var path = Path.Combine(folder, name);
            // A record's own temporary file was never renamed into place, so its group had written nothing new yet.
            if (name.EndsWith(SafeFile.TempSuffix, StringComparison.Ordinal))
                RemoveStaleTemp(path, name);
            else if (name.StartsWith(FilePrefix, StringComparison.Ordinal))
                RecoverJournal(folder, path);
        }
    }

    private static void RecoverJournal(string folder, string path)
    {
        ProcessIdentity owner;
        List<(string Key, byte[]? Old)> entries;
        try
        {
            var record = JObject.Parse(Encoding.UTF8.GetString(SafeFile.ReadAll(path, 1 << 20)));
            owner = new ProcessIdentity((int?)record["pid"] ?? 0, (long?)record["start"] ?? 0);
            entries = ReadEntries(record, path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or JsonException
            or DecoderFallbackException or ArgumentException or FormatException or OverflowException or InvalidCastException)
        {
            Log.Error($"{LogPrefix}the unfinished-save record {path} cannot be read ({ex.Message}); it is removed and the keys stay as they are");
            TryDelete(path);
            return;
        }
        // A game that still runs on this folder is in the middle of its own group: not ours to undo.
        if (owner != ProcessIdentity.Current && owner.IsAlive)
            return;
        try
        {
            Restore(folder, entries);
            SafeFile.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Report(path, ex, LogPrefix, "the unfinished save of the last run");
            return;
        }
        Log.Warning($"{LogPrefix}the last run stopped in the middle of saving {string.Join(", ", entries.Select(e => e.Key))} together; they are back at their values from before");
    }

    private static List<(string Key, byte[]? Old)> ReadEntries(JObject record, string path)
    {
        var entries = new List<(string Key, byte[]? Old)>();
        foreach (var item in record["keys"] as JArray ?? [])
        {
            var key = (string?)item["key"];
            if (key is null || !IsPlainName(key))
            {
                Log.Warning($"{LogPrefix}the unfinished-save record {path} names \"{key}\", which is not a key of this folder; it is passed over");
                continue;
            }
            var old = (string?)item["old"];
            entries.Add((key, old is null ? null : Convert.FromBase64String(old)));
        }
        return entries;
    }

    private static void Restore(string folder, List<(string Key, byte[]? Old)> entries)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var (key, old) = entries[i];
            var path = Path.Combine(folder, key);
            if (old is null)
                SafeFile.Delete(path);
            else
                SafeFile.Replace(path, old);
        }
    }

    private static void RemoveStaleTemp(string path, string name)
    {
        var owner = SafeFile.TempOwner(name);
        if (owner is { } pid && ProcessIdentity.AnyAlive(pid))
            return;
        if (SafeFile.KindOf(path) == FileKind.Regular)
            TryDelete(path);
    }

    private static void TryDelete(string path)
    {
        try
        {
            SafeFile.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>What a rollback must put back: the file's bytes, or null when no regular file is there.</summary>
    private static byte[]? CurrentContent(string path)
    {
        try
        {
            return SafeFile.ReadAll(path, KeyValueStore.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private static byte[] Encode(ProcessIdentity owner, List<(string Key, byte[]? Old)> entries)
    {
        var keys = new JArray();
        foreach (var (key, old) in entries)
            keys.Add(new JObject { ["key"] = key, ["old"] = old is null ? JValue.CreateNull() : Convert.ToBase64String(old) });
        var record = new JObject { ["pid"] = owner.Pid, ["start"] = owner.Start, ["keys"] = keys };
        return Encoding.UTF8.GetBytes(record.ToString(Formatting.None));
    }
}
