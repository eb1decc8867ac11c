using Corvanth.Lite.Utils;
using Stackfire.Engine.Services;

namespace Corvanth.Analytics;

/// <summary>
/// The player's anonymous user id: made once per device from the SHA-256 of the device identifier and
/// kept under "userId" in the analytics layer's own "Analytics" store (no cooldown, no digest).
/// </summary>
public sealed class UserIdManager
{
    private const string _userIdKey = "userId";

    private readonly ISaveSystem _saveSystem;

    public UserIdManager()
    {
        var saveSystem = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        saveSystem.InitSaveData(out _);
        _saveSystem = saveSystem;
    }

    /// <summary>The stored id, or a new one from the device identifier; written back to the store either way.</summary>
    public string GetUserId()
    {
        // An empty default: a stored JSON null or a value that is not text must not stop the start-up.
        var userId = _saveSystem.HasKey(_userIdKey) ? _saveSystem.GetValue(_userIdKey, "") : "";
        if (string.IsNullOrEmpty(userId))
            userId = SHA256Util.Hash(Platform.Current.DeviceUniqueIdentifier);
        _saveSystem.SetValue(_userIdKey, userId);
        return userId;
    }
}
