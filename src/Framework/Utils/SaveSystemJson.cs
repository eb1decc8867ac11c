using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Corvanth.Lite.Utils;

/// <summary>
/// <see cref="ISaveSystem"/> kept as one compact JSON object of text members in the persistent data
/// folder: each caller's value as its JSON text, plus the raw bookkeeping members "_timestamp" (local
/// time of the write) and "_v" (write counter). Optionally a cooldown holds back <see cref="SaveMode.Normal"/>
/// writes that come within <c>saveCooldownFrequency</c> seconds of real time of the previous one, and an
/// integrity digest (HMAC-MD5 of the file's bytes) is kept in a companion store named after the file
/// with "_hash". Every file write replaces the file atomically. A file that could not be read (access denied,
/// a read error) is not written over while it stays so: its changes are kept in memory, as for a folder that
/// cannot be written, instead of replacing what it holds with a store the game never saw.
/// </summary>
public class SaveSystemJson : ISaveSystem
{
    public const string timeStampSaveKey = "_timestamp";
    public const string versionSaveKey = "_v";

    private const string LogPrefix = "CORVANTH LITE: ";
    private const string HashSuffix = "_hash";
    private const string HashKey = "hash";
    private const string TimeStampFormat = "MM/dd/yyyy HH:mm:ss";
    private const string KeyMissingMessage = "Key must have a value";

    /// <summary>Largest store file that is read or digested, in bytes; a bigger file is treated as unreadable.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private Dictionary<string, string>? _savedData;
    private readonly string _fileName = "SaveData";
    private readonly bool _saveCooldown;
    private readonly float _saveCooldownFrequency = 1f;
    private readonly bool _useHash = true;
    private readonly string[] _reservedKeys = [timeStampSaveKey, versionSaveKey];
    private readonly JsonSerializer _serializer = JsonSerializer.Create();
    private readonly JsonSerializerSettings _serializerSettings = new()
    {
        ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
        TypeNameHandling = TypeNameHandling.Auto,
        SerializationBinder = SaveValueBinder.Instance,
        // Texts that look like dates must come back as the very text that was stored.
        DateParseHandling = DateParseHandling.None,
    };
    private float _lastSaveTime;

    /// <summary>Why the file's last read failed on the file itself ("Permission denied"); null once it was read.</summary>
    private string? _unreadBecause;

    public SaveSystemJson(string fileName = "SaveData", bool saveCooldown = false, float saveCooldownFrequency = 1f, bool useHash = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _fileName = fileName;
        _saveCooldown = saveCooldown;
        _saveCooldownFrequency = saveCooldownFrequency;
        _useHash = useHash;
    }

    public SaveSystemJson(string fileName, bool saveCooldown, float saveCooldownFrequency = 1f)
        : this(fileName, saveCooldown, saveCooldownFrequency, useHash: true)
    {
    }

    public SaveSystemJson(string fileName, bool useHash)
        : this(fileName, saveCooldown: false, saveCooldownFrequency: 1f, useHash)
    {
    }

    /// <summary>True after this store created its file because none existed; false again after its first write.</summary>
    public bool IsEmptySave { get; private set; }

    private string Path => Platform.PersistentDataPath + "/" + _fileName;

    /// <summary>Loads the store from its file and logs whether its digest matched. The data is loaded either way.</summary>
    public virtual void InitSaveData(out bool saveDataValid) => _savedData = Load(log: true, out saveDataValid);

    public virtual T GetValue<T>(string key, T defaultValue = default!)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException(KeyMissingMessage);
        if (!HasKey(key))
            return defaultValue;
        T? value;
        try
        {
            value = JsonConvert.DeserializeObject<T>(_savedData![key], _serializerSettings);
        }
        catch (Exception ex) when ((ex is JsonException or FormatException) && defaultValue is not null)
        {
            return defaultValue;
        }
        if (value is not null)
            return value;
        if (defaultValue is not null)
            return defaultValue;
        throw new InvalidOperationException("Trying to get value of type " + typeof(T).FullName + " from save system. The saved value and default value was null");
    }

    public virtual void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(KeyMissingMessage);
        }
        if (IsReserved(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + " is reserved for SaveSystem and cannot be set by user");
        }
        var data = LoadedData();
        data[key] = JsonConvert.SerializeObject(value, _serializerSettings);
        SaveData(saveMode, savedToFileCallback);
    }

    public virtual void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        if (IsReserved(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(key + " is reserved for SaveSystem and cannot be removed by user");
        }
        if (string.IsNullOrEmpty(key))
        {
            savedToFileCallback?.Invoke(false);
            throw new ArgumentException(KeyMissingMessage);
        }
        if (LoadedData().Remove(key))
            SaveData(saveMode, savedToFileCallback);
        else
            savedToFileCallback?.Invoke(false);
    }

    public virtual void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            return;
        var data = LoadedData();
        var removed = false;
        foreach (var key in keys)
        {
            if (string.IsNullOrEmpty(key))
                throw new ArgumentException(KeyMissingMessage);
            if (IsReserved(key))
            {
                savedToFileCallback?.Invoke(false);
                throw new ArgumentException(key + " is reserved for SaveSystem and cannot be removed by user");
            }
            removed |= data.Remove(key);
        }
        if (removed)
            SaveData(saveMode, savedToFileCallback);
    }

    /// <summary>Empties the store and writes it at once, cooldown or not: the file then holds only "_timestamp" and "_v" = "0".</summary>
    public virtual void RemoveAllData(Action<bool>? savedToFileCallback = null)
    {
        LoadedData().Clear();
        SaveData(SaveMode.Force, savedToFileCallback);
    }

    /// <summary>Whether the loaded store holds <paramref name="key"/>; false before the store is loaded.</summary>
    public virtual bool HasKey(string key)
    {
        if (string.IsNullOrEmpty(key))
            throw new ArgumentException(KeyMissingMessage);
        return _savedData is not null && _savedData.ContainsKey(key);
    }

    /// <summary>
    /// Writes the whole store unless <paramref name="saveMode"/> or the cooldown holds it back (then nothing
    /// happens and no callback is called). Sets "_timestamp" and raises "_v", replaces the file atomically,
    /// calls back with true, and, with the hash on, rewrites the companion's digest.
    /// </summary>
    public virtual void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null)
    {
        var now = (float)Platform.RealTimeSinceStartup;
        var windowOpen = _lastSaveTime > 0f && _saveCooldown && _lastSaveTime + _saveCooldownFrequency > now;
        if (windowOpen ? saveMode != SaveMode.Force : saveMode == SaveMode.Skip)
            return;

        var data = LoadedData();
        if (_unreadBecause is { } unread)
        {
            WriteFailures.Report(Path, SafeFileException.NotReplacedUnread(System.IO.Path.GetFullPath(Path), unread), LogPrefix, _fileName);
            savedToFileCallback?.Invoke(false);
            return;
        }
        // A record of when the store was written, not read back by the game.
        data[timeStampSaveKey] = WallClock.LocalNow.ToString(TimeStampFormat, CultureInfo.InvariantCulture);
        data[versionSaveKey] = NextVersion(data);
        IsEmptySave = false;
        if (!TryWrite(WriteFile, data))
        {
            // The change stays in memory; a later write carries it if the folder can be written by then.
            savedToFileCallback?.Invoke(false);
            return;
        }
        savedToFileCallback?.Invoke(true);
        if (_saveCooldown)
            _lastSaveTime = now;
        if (_useHash)
            TryWrite(_ => WriteDigest(), data);
    }

    /// <summary>
    /// Runs one file write; a failure of the storage (read-only, full, a folder with content in the
    /// file's place) is logged as a warning the first time in the folder and not thrown, so a data
    /// folder that cannot be written does not stop the start-up or every later save.
    /// </summary>
    private bool TryWrite(Action<Dictionary<string, string>> write, Dictionary<string, string> data)
    {
        try
        {
            write(data);
            WriteFailures.Succeeded(Path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            WriteFailures.Report(Path, ex, LogPrefix, _fileName);
            return false;
        }
    }

    /// <summary>Loads the store again from its file, like <see cref="InitSaveData"/> but silent and with the validity thrown away.</summary>
    public void HashInit() => _savedData = Load(log: false, out _);

    private bool IsReserved(string? key) => key is not null && Array.IndexOf(_reservedKeys, key) >= 0;

    /// <summary>
    /// The map in memory. A store that was never loaded reads its file first (silently), so a change made
    /// before <see cref="InitSaveData"/> is applied to what the file holds instead of replacing it with a
    /// map of only that change.
    /// </summary>
    private Dictionary<string, string> LoadedData()
    {
        _savedData ??= Load(log: false, out _);
        return _savedData;
    }

    /// <summary>The stored counter plus one; "0" for a new store, and also when the stored text is not a decimal integer.</summary>
    private static string NextVersion(Dictionary<string, string> data)
    {
        if (data.TryGetValue(versionSaveKey, out var text)
            && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version)
            && version is >= 0 and < long.MaxValue)
            return (version + 1).ToString(CultureInfo.InvariantCulture);
        return "0";
    }

    private Dictionary<string, string> Load(bool log, out bool saveDataValid)
    {
        saveDataValid = false;
        bool valid;
        var path = Path;
        // A link, folder, pipe or device at the name counts as a file that is there: reading it is refused and logged.
        if (SafeFile.KindOf(path) == FileKind.None)
        {
            if (!TryCreateEmpty(path))
            {
                // Nothing to read and nothing to check: the store starts empty, as on a new device.
                saveDataValid = true;
                LogValidity(log, null);
                return [];
            }
            IsEmptySave = true;
            valid = true;
            LogValidity(log, null);
        }
        else if (IsEmptySave || !_useHash)
        {
            valid = true;
            LogValidity(log, null);
        }
        else
        {
            valid = IsDigestValid();
            LogValidity(log, valid);
        }
        saveDataValid = valid;
        return Read(path);
    }

    /// <summary>Creates the empty file a first load leaves behind; false (reported once as a write failure) when the folder does not allow it.</summary>
    private bool TryCreateEmpty(string path)
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            SafeFile.Replace(path, []);
            WriteFailures.Succeeded(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WriteFailures.Report(path, ex, LogPrefix, _fileName);
            return false;
        }
    }

    private static void LogValidity(bool log, bool? checkedResult)
    {
        if (!log)
            return;
        Log.Info(checkedResult is { } result
            ? LogPrefix + "Save data valid: " + (result ? "True" : "False")
            : LogPrefix + "Save data valid: true - no hashing in use or save file is null");
    }

    private Dictionary<string, string> Read(string path)
    {
        try
        {
            var bytes = SafeFile.ReadAll(path, MaxFileBytes, "a save file");
            using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            using var json = new JsonTextReader(reader) { DateParseHandling = DateParseHandling.None };
            _unreadBecause = null;
            return _serializer.Deserialize<Dictionary<string, string>>(json) ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (SafeFile.IsReadFailure(ex))
                _unreadBecause = WriteFailures.ReasonOf(ex);
            LogReadError(ex);
            return [];
        }
    }

    /// <summary>The error line of an unreadable store: the error's own message, then which file it was.</summary>
    private void LogReadError(Exception ex) =>
        Log.Error(LogPrefix + ex.Message + (ex.Message.Contains(Path, StringComparison.Ordinal) ? "" : " File: " + Path));

    private void WriteFile(Dictionary<string, string> data)
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        _serializer.Serialize(text, data);
        var path = Path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        SafeFile.Replace(path, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text.ToString()));
    }

    private SaveSystemJson CreateHashStore()
    {
        var store = new SaveSystemJson(_fileName + HashSuffix, saveCooldown: false, saveCooldownFrequency: 1f, useHash: false);
        store.HashInit();
        return store;
    }

    private void WriteDigest() => CreateHashStore().SetValue(HashKey, ComputeDigest(), SaveMode.Normal);

    private bool IsDigestValid()
    {
        byte[] main;
        try
        {
            main = SafeFile.ReadAll(Path, MaxFileBytes, "a save file");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Reading it again for the data logs why; a file that cannot be read has no digest to match.
            return false;
        }
        if (main.Length == 0)
            return true;
        byte[]? saved;
        try
        {
            saved = CreateHashStore().GetValue<byte[]>(HashKey);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // A companion whose digest cannot be read is no better than a missing one.
            saved = null;
        }
        if (saved is null)
            return false;
        return string.Equals(Convert.ToHexString(saved), Convert.ToHexString(Digest(main)), StringComparison.Ordinal);
    }

    private byte[] ComputeDigest() => Digest(SafeFile.ReadAll(Path, MaxFileBytes, "a save file"));

    private static byte[] Digest(byte[] content) => HMACMD5.HashData(SaveDigestKey.Bytes(), content);
}
