using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Engine.Saving;

/// <summary>
/// The key-value save package: one value per key, each in a file of its own in the persistent data
/// folder (<see cref="Platform.PersistentDataPath"/>). A file holds the UTF-8 byte-order mark and the
/// value as compact JSON with no type annotations: <c>250</c>, <c>true</c>, or an object whose members
/// are a map's entries in insertion order. Every save replaces the file atomically
/// (<see cref="SafeFile"/>). Everything runs synchronously on the caller's thread; nothing is cached,
/// except a value whose save failed: it is kept for the rest of the process and loads return it, so a game
/// over storage that cannot be written goes on from what the player did (the next level, the coins won)
/// instead of falling back to the file at every scene load. A file that stands at a key but cannot be read
/// (access denied, a read error) is never replaced in the process: its saves are kept in memory the same way,
/// so what the player stored there is not lost to a value the game never saw. Keys written together in one
/// step are saved all or nothing (see <see cref="BeginGroup"/>).
/// </summary>
public static partial class KeyValueStore
{
    private static readonly byte[] s_byteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>By full path, the bytes of each value whose last save failed: what a load of that key returns until a save of it succeeds.</summary>
    private static readonly ConcurrentDictionary<string, byte[]> s_unwritten = new(StringComparer.Ordinal);

    /// <summary>By full path, the files that could not be read in this process, with why in a few words: saves leave them as they are.</summary>
    private static readonly ConcurrentDictionary<string, string> s_unread = new(StringComparer.Ordinal);

    private static readonly JsonSerializerSettings s_settings = new()
    {
        Formatting = Formatting.None,
        TypeNameHandling = TypeNameHandling.None,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>
    /// The file of <paramref name="key"/>: the persistent data folder and the key joined by "/", or the
    /// key itself when it is a fully qualified path. Upper case and spaces are kept as they are.
    /// </summary>
    public static string PathOf(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return Path.IsPathFullyQualified(key)
            ? key
            : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Platform.PersistentDataPath, key);
    }

    /// <summary>
    /// Largest value file that is read, in bytes. A value file is a few dozen bytes; a bigger one is not
    /// a value this package wrote, and reading it whole could stall the frame or exhaust memory.
    /// </summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The value stored under <paramref name="key"/>. No file: a warning and <paramref name="defaultValue"/>.
    /// A file whose text does not read as a <typeparamref name="T"/> (an empty one included), one that cannot be opened (access
    /// denied, a folder in its place) or one longer than <see cref="MaxFileBytes"/>: the error is logged
    /// and the type's zero value comes back (0, false, null), not the default. The file is left as it is;
    /// the next save of the key replaces it, unless it could not be read at all (see <see cref="Save{T}"/>). A key whose last save in this process failed loads the value
    /// that save was given, whatever the file holds.
    /// </summary>
    public static T Load<T>(string key, T defaultValue)
    {
        var path = PathOf(key);
        EnsureRecovered(path);
        var kept = s_unwritten.TryGetValue(Path.GetFullPath(path), out var unwritten);
        if (!kept && SafeFile.KindOf(path) == FileKind.None)
        {
            Log.Warning($"Key-value save: the identifier \"{key}\" does not exist; using the default value");
            return defaultValue;
        }

        try
        {
            var text = kept ? Decode(unwritten!) : ReadText(path);
            // The JSON reader takes an empty text for a missing value; for a file that is a broken write.
            if (string.IsNullOrWhiteSpace(text))
                throw new JsonSerializationException("the file holds no value");
            var value = JsonConvert.DeserializeObject<T>(text, s_settings);
            return value is null ? default! : value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            if (SafeFile.IsReadFailure(ex))
                s_unread[Path.GetFullPath(path)] = WriteFailures.ReasonOf(ex);
            Log.Error($"Key-value save: could not read \"{key}\" as {typeof(T).Name}: {ex.Message}");
            return default!;
        }
    }

    /// <summary>
    /// The value stored under <paramref name="key"/> as far as can be told without a word in the log: what
    /// <see cref="Load{T}"/> would return when the file is there and reads as a <typeparamref name="T"/>, else
    /// <paramref name="fallback"/>. For reading ahead only (which level's content to read while the splash plays):
    /// it does not recover an interrupted save group first, so a caller must not act on it beyond a guess.
    /// </summary>
    public static T Peek<T>(string key, T fallback)
    {
        try
        {
            var path = PathOf(key);
            var kept = s_unwritten.TryGetValue(Path.GetFullPath(path), out var unwritten);
            if (!kept && SafeFile.KindOf(path) != FileKind.Regular)
                return fallback;
            var text = kept ? Decode(unwritten!) : ReadText(path);
            return !string.IsNullOrWhiteSpace(text) && JsonConvert.DeserializeObject<T>(text, s_settings) is { } value ? value : fallback;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or UnauthorizedAccessException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            return fallback;
        }
    }

    /// <summary>The file's text without its byte-order mark, reading no more than <see cref="MaxFileBytes"/>; links, folders, pipes and devices are refused.</summary>
    private static string ReadText(string path) => Decode(SafeFile.ReadAll(path, MaxFileBytes, "a value"));

    /// <summary>
    /// Why the regular file at <paramref name="full"/> must not be replaced: it could not be read in this process,
    /// by a load or now. Null when it can be replaced (readable, missing, or not a regular file).
    /// </summary>
    private static string? UnreadReason(string full)
    {
        if (s_unread.TryGetValue(full, out var reason))
            return reason;
        if (SafeFile.KindOf(full) != FileKind.Regular)
            return null;
        try
        {
            _ = SafeFile.ReadAll(full, MaxFileBytes, "a value");
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (!SafeFile.IsReadFailure(ex))
                return null;
            return s_unread[full] = WriteFailures.ReasonOf(ex);
        }
    }

    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Writes <paramref name="value"/> as the whole content of <paramref name="key"/>'s file, creating its
    /// folder when needed, and replacing an empty folder, a link or a special file that stands in the file's
    /// place (a link is replaced, never followed). Inside an open group the key's earlier content is recorded
    /// first (see <see cref="BeginGroup"/>). A write that fails (storage that cannot be written, a folder with
    /// content in the file's place) is not thrown: it is reported through <see cref="WriteFailures"/>, logged
    /// once per folder until a write there succeeds again, and the file keeps its earlier content; the value
    /// is kept in memory for the rest of the process, and loads of the key return it. A file that could not be read
    /// in this process is treated the same way without being touched.
    /// </summary>
    public static void Save<T>(string key, T value)
    {
        var path = PathOf(key);
        EnsureRecovered(path);
        var bytes = Encode(value);
        var full = Path.GetFullPath(path);
        if (UnreadReason(full) is { } unread)
        {
            s_unwritten[full] = bytes;
            WriteFailures.Report(path, SafeFileException.NotReplacedUnread(full, unread), "Key-value save: ", "\"" + key + "\"");
            return;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            RecordBeforeWrite(key, path);
            SafeFile.Replace(path, bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s_unwritten[Path.GetFullPath(path)] = bytes;
            WriteFailures.Report(path, ex, "Key-value save: ", "\"" + key + "\"");
            return;
        }
        s_unwritten.TryRemove(Path.GetFullPath(path), out _);
        WriteFailures.Succeeded(path);
    }

    /// <summary>The exact bytes a save of <paramref name="value"/> writes: byte-order mark, then compact JSON.</summary>
    public static byte[] Encode<T>(T value)
    {
        var json = JsonConvert.SerializeObject(value, s_settings);
        var bytes = new byte[s_byteOrderMark.Length + Encoding.UTF8.GetByteCount(json)];
        s_byteOrderMark.CopyTo(bytes, 0);
        Encoding.UTF8.GetBytes(json, 0, json.Length, bytes, s_byteOrderMark.Length);
        return bytes;
    }

    /// <summary>
    /// Deletes every file and then every sub-folder of the persistent data folder: the progress keys
    /// and anything else kept there (the framework's save files too).
    /// </summary>
    public static void Clear()
    {
        var folder = Platform.PersistentDataPath;
        ForgetGroup(folder);
        var inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        foreach (var path in s_unwritten.Keys)
        {
            if (path.StartsWith(inside, StringComparison.Ordinal))
                s_unwritten.TryRemove(path, out _);
        }
        foreach (var path in s_unread.Keys)
        {
            if (path.StartsWith(inside, StringComparison.Ordinal))
                s_unread.TryRemove(path, out _);
        }
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.GetFiles(folder))
            File.Delete(file);
        foreach (var sub in Directory.GetDirectories(folder))
            Directory.Delete(sub, recursive: true);
    }
}
