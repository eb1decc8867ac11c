using System.Globalization;
using System.Text;
using Newtonsoft.Json;

namespace Stackfire.Engine.Saving;

/// <summary>
/// The key-value save package: one value per key, each in a file of its own in the persistent data
/// folder (<see cref="Platform.PersistentDataPath"/>). A file holds the UTF-8 byte-order mark and the
/// value as compact JSON with no type annotations: <c>250</c>, <c>true</c>, or an object whose members
/// are a map's entries in insertion order. Every save replaces the file atomically
/// (<see cref="AtomicFile"/>). Everything runs synchronously on the caller's thread; nothing is cached.
/// </summary>
public static class KeyValueStore
{
    private static readonly byte[] s_byteOrderMark = [0xEF, 0xBB, 0xBF];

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
    /// The value stored under <paramref name="key"/>. No file: a warning and <paramref name="defaultValue"/>.
    /// A file whose text does not read as a <typeparamref name="T"/>: the error is logged and the
    /// type's zero value comes back (0, false, null), not the default. A file that cannot be opened
    /// throws to the caller.
    /// </summary>
    public static T Load<T>(string key, T defaultValue)
    {
        var path = PathOf(key);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            Log.Warning($"Key-value save: the identifier \"{key}\" does not exist; using the default value");
            return defaultValue;
        }

        // Opening is deliberately outside the guard: a file we may not open is the caller's problem.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            var text = reader.ReadToEnd();
            var value = JsonConvert.DeserializeObject<T>(text, s_settings);
            return value is null ? default! : value;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidCastException or FormatException or OverflowException or ArgumentException)
        {
            Log.Error($"Key-value save: could not read \"{key}\" as {typeof(T).Name}: {ex.Message}");
            return default!;
        }
    }

    /// <summary>Writes <paramref name="value"/> as the whole content of <paramref name="key"/>'s file, creating its folder when needed.</summary>
    public static void Save<T>(string key, T value)
    {
        var path = PathOf(key);
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(path, Encode(value));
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
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.GetFiles(folder))
            File.Delete(file);
        foreach (var sub in Directory.GetDirectories(folder))
            Directory.Delete(sub, recursive: true);
    }
}
