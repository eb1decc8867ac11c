/// <summary>
/// The keys of the progress store. Each is one file in the persistent data folder, written through the
/// key-value save package; the texts are part of the players' save data and must never change.
/// </summary>
public static class ProgressKeys
{
    public const string GameLevelIndex = "game_level_index";
    public const string PlayerCoinCount = "player_coin_count";
    public const string CastleState = "castle_state";
    public const string GameSoundOn = "game_sound_on";
    public const string GameVibrationOn = "game_vibration_on";

    /// <summary>Entries of the "castle_state" map, in the order they are written.</summary>
    public const string CastleBlocksFilled = "castle_blocks_filled";
    public const string CurrentCastleIndex = "current_castle_index";

    /// <summary>The level key of an upgradeable property: the id is used exactly as authored.</summary>
    public static string PropertyLevel(string id) => "player_property_" + id + "_level";
}
