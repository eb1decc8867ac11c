using System.Globalization;
using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Stackfire.Engine.Saving;

namespace Stackfire.Framework.Tests;

/// <summary>
/// Second program of this test assembly (<c>dotnet Stackfire.Framework.Tests.dll progress-loop DIR</c>):
/// writes every progress key and the analytics layer's "Analytics" store in an endless loop, in a fixed
/// order, each value derived from one counter, so that a test can kill it at a random moment and tell
/// the old value from the new one in every file.
/// </summary>
public static class ProgressLoopChild
{
    public const string Command = "progress-loop";

    public static readonly string[] PropertyIds = ["fire_rate", "range", "power"];

    /// <summary>The integer keys in the order one round writes them, each with its value for counter n.</summary>
    public static readonly (string Key, Func<int, int> Value)[] IntegerKeys =
    [
        ("game_level_index", n => n),
        ("player_coin_count", n => n * 10),
        .. PropertyIds.Select(id => ("player_property_" + id + "_level", (Func<int, int>)(n => n + 1))),
    ];

    public static Dictionary<string, int> Castle(int n) => new() { ["castle_blocks_filled"] = n % 50, ["current_castle_index"] = n / 50 };

    public static string UserId(int n) => SHA256Util.Hash("device-" + n.ToString(CultureInfo.InvariantCulture));

    public static int Run()
    {
        var analytics = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        analytics.InitSaveData(out _);
        var n = KeyValueStore.Load("game_level_index", 0);
        while (true)
        {
            n++;
            KeyValueStore.Save(IntegerKeys[0].Key, IntegerKeys[0].Value(n));
            KeyValueStore.Save(IntegerKeys[1].Key, IntegerKeys[1].Value(n));
            KeyValueStore.Save("castle_state", Castle(n));
            KeyValueStore.Save("game_sound_on", n % 2 == 0);
            KeyValueStore.Save("game_vibration_on", n % 2 == 1);
            for (var i = 2; i < IntegerKeys.Length; i++)
                KeyValueStore.Save(IntegerKeys[i].Key, IntegerKeys[i].Value(n));
            analytics.SetValue("userId", UserId(n));
            SaveLoopChild.AnnounceOnce();
        }
    }
}
