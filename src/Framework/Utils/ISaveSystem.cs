namespace Corvanth.Lite.Utils;

/// <summary>
/// A small key-value store kept in one file. Load it once (<see cref="InitSaveData"/>), then read with a
/// default, write, remove keys, or write the whole store. <c>savedToFileCallback</c> receives true when
/// the file was written and false when the operation was refused; it is not called when the save mode
/// or the cooldown held the write back.
/// </summary>
public interface ISaveSystem
{
    /// <summary>Loads the store from its file; <paramref name="saveDataValid"/> tells whether its integrity digest matched.</summary>
    void InitSaveData(out bool saveDataValid);

    T GetValue<T>(string key, T defaultValue = default!);

    void SetValue<T>(string key, T value, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    void RemoveKey(string key, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    void RemoveKeys(string[] keys, SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);

    void RemoveAllData(Action<bool>? savedToFileCallback = null);

    bool HasKey(string key);

    void SaveData(SaveMode saveMode = SaveMode.Normal, Action<bool>? savedToFileCallback = null);
}
