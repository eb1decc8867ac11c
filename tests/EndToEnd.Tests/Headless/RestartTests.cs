using System.Globalization;
using Corvanth.Lite.Utils;
using Stackfire.EndToEnd.Tests.Harness;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// A second launch of the real executable on the first launch's data folder, after the player turned
/// sound and vibration off and bought a power upgrade (written in the stored form), and with a digest-
/// protected "SaveData" store: it continues at level 4 with the stored coins, castle, upgrades and
/// settings, finds the framework store valid and leaves it as it was, and keeps the user id.
/// </summary>
[Collection(FreshInstallCollection.Name)]
public sealed class RestartTests(FreshInstallRun first)
{
    private const int PowerLevel = 2;
    private static readonly ShippedContent s_content = ShippedContent.Instance;

    [Fact]
    public void SecondLaunch_SameFolder_ContinuesFromEveryStoredValue()
    {
        Assert.True(first.Launch.ExitCode == 0, first.Launch.Output);
        var data = first.Scratch.CopyOf(first.DataFolder, "restart-" + Guid.NewGuid().ToString("N"));
        WriteKey(data, "game_sound_on", "false");
        WriteKey(data, "game_vibration_on", "false");
        WriteKey(data, FreshInstallTests.PropertyKey("power"), PowerLevel.ToString(CultureInfo.InvariantCulture));
        var saveData = WriteProtectedSaveData(data);

        var before = Snapshot(data);
        var firstEvents = Events(data).Count;
        var launch = HeadlessLaunch.Run(data, Path.Combine(first.Scratch.Path, Path.GetFileName(data) + ".log"), "--quit-after-levels", "1");

        Assert.True(launch.ExitCode == 0, launch.Output);
        // Every key the game reads is stored now, except upgrades never bought.
        var neverBought = s_content.UpgradeCosts.Keys.Select(FreshInstallTests.PropertyKey).Where(k => !before.Levels.ContainsKey(k));
        var expectedWarnings = neverBought.Select(k => $"[warning] Key-value save: the identifier \"{k}\" does not exist; using the default value").ToHashSet();
        Assert.All(launch.Problems, p => Assert.Contains(p, expectedWarnings));
        Assert.Contains("[info] CORVANTH LITE: Save data valid: True", launch.LogLines);

        // The second launch's events: the same user id, then level 4 (index 3) and nothing before it.
        var events = Events(data).Skip(firstEvents).Where(e => e.Client == "GameAnalytics").ToList();
        Assert.Equal(["SetCustomId", "Initialize", "Start 4", "Complete 4"], events.Select(e => e.Call == "NewProgressionEvent" ? $"{e.Text("status")} {e.Text("progression01")}" : e.Call));
        Assert.Equal(before.UserId, events[0].Text("customId"));
        var score = events[3].Arguments.GetProperty("score").GetInt32();

        var ledger = new ProgressLedger(s_content, before.BlocksFilled, before.CastleIndex, before.Coins);
        ledger.Complete(levelIndex: 3, score);
        foreach (var (key, level) in before.Levels)
        {
            var now = KeyInt(data, key);
            Assert.True(now >= level, $"{key} went down from {level} to {now}");
            ledger.Bought(key["player_property_".Length..^"_level".Length], level, now);
        }
        foreach (var key in neverBought.Where(k => File.Exists(Path.Combine(data, k))))
            ledger.Bought(key["player_property_".Length..^"_level".Length], 0, KeyInt(data, key));

        Assert.Equal(KeyBytes("4"), File.ReadAllBytes(Path.Combine(data, "game_level_index")));
        Assert.Equal(KeyBytes(ledger.CastleStateJson), File.ReadAllBytes(Path.Combine(data, "castle_state")));
        Assert.Equal(KeyBytes(ledger.Coins.ToString(CultureInfo.InvariantCulture)), File.ReadAllBytes(Path.Combine(data, "player_coin_count")));
        // The settings screen stores the loaded settings again on its first frame: still off.
        Assert.Equal(KeyBytes("false"), File.ReadAllBytes(Path.Combine(data, "game_sound_on")));
        Assert.Equal(KeyBytes("false"), File.ReadAllBytes(Path.Combine(data, "game_vibration_on")));

        // The game only loads "SaveData": both files stay byte for byte; the user id is read back and
        // written again, which raises the analytics store's counter.
        Assert.Equal(saveData.Main, File.ReadAllBytes(Path.Combine(data, "SaveData")));
        Assert.Equal(saveData.Hash, File.ReadAllBytes(Path.Combine(data, "SaveData_hash")));
        var analytics = StoreMembers(data, "Analytics").ToDictionary(m => m.Key, m => m.Value);
        Assert.Equal(("\"" + before.UserId + "\"", "1"), (analytics["userId"], analytics["_v"]));
    }

    private sealed record Stored(int Coins, int BlocksFilled, int CastleIndex, string UserId, Dictionary<string, int> Levels);

    private static Stored Snapshot(string data)
    {
        var castle = System.Text.Json.JsonDocument.Parse(KeyJson(data, "castle_state")).RootElement;
        var levels = s_content.UpgradeCosts.Keys.Select(FreshInstallTests.PropertyKey)
            .Where(k => File.Exists(Path.Combine(data, k)))
            .ToDictionary(k => k, k => KeyInt(data, k));
        var userId = System.Text.Json.JsonSerializer.Deserialize<string>(StoreMembers(data, "Analytics").Single(m => m.Key == "userId").Value)!;
        return new Stored(KeyInt(data, "player_coin_count"), castle.GetProperty("castle_blocks_filled").GetInt32(),
            castle.GetProperty("current_castle_index").GetInt32(), userId, levels);
    }

    /// <summary>A "SaveData" store written by the framework itself (with its digest), as the developer options' reset leaves it plus one value.</summary>
    private static (byte[] Main, byte[] Hash) WriteProtectedSaveData(string data)
    {
        using (new TestPlatform("device-e2e-restart", folder: data))
        {
            var store = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true);
            store.InitSaveData(out _);
            store.SetValue("e2e", "kept", SaveMode.Force);
        }
        return (File.ReadAllBytes(Path.Combine(data, "SaveData")), File.ReadAllBytes(Path.Combine(data, "SaveData_hash")));
    }
}
