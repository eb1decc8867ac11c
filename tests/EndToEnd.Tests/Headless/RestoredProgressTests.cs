using System.Globalization;
using System.Security.Cryptography;
using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.EndToEnd.Tests.Analytics;
using Stackfire.EndToEnd.Tests.Harness;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// A launch on a folder with stored progress, booted in this process exactly as the executable boots
/// (start-up scene, splash, analytics, game scene), so the restored game itself can be looked at: the
/// level, the coins, the partly built castle showing its blocks, the bought upgrade applied to the runner,
/// the settings applied, and the stored user id sent to GameAnalytics.
/// </summary>
[Collection(AnalyticsQueue.Name)]
public sealed class RestoredProgressTests : IDisposable
{
    private const string StoredUserId = "e2e0000000000000000000000000000000000000000000000000000000000042";
    private const int LevelIndex = 6;
    private const int Coins = 777;
    private const int CastleIndex = 1;
    private const int BlocksFilled = 11;
    private const int FireRateLevel = 2;

    private readonly TempFolder _root = new("e2e-restored");
    private readonly TestPlatform _platform;
    private readonly Runtime _runtime = new(new TestClock(1f / 60f));

    public RestoredProgressTests()
    {
        AnalyticsManager.ClearQueue();
        var data = _root.Sub("data");
        Directory.CreateDirectory(data);
        WriteKey(data, "game_level_index", LevelIndex.ToString(CultureInfo.InvariantCulture));
        WriteKey(data, "player_coin_count", Coins.ToString(CultureInfo.InvariantCulture));
        WriteKey(data, "castle_state", $"{{\"castle_blocks_filled\":{BlocksFilled},\"current_castle_index\":{CastleIndex}}}");
        WriteKey(data, "game_sound_on", "false");
        WriteKey(data, "game_vibration_on", "true");
        WriteKey(data, "player_property_fire_rate_level", FireRateLevel.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(Path.Combine(data, "Analytics"), $"{{\"userId\":\"\\\"{StoredUserId}\\\"\",\"_timestamp\":\"12/01/2026 09:30:00\",\"_v\":\"4\"}}");
        _platform = new TestPlatform("device-e2e-restored", folder: data);
    }

    private string Data => _platform.PersistentDataPath;

    [Fact]
    public void Boot_StoredProgress_GameSceneShowsLevelCoinsCastleUpgradesAndSettings()
    {
        BootToGameScene();

        Assert.Equal(LevelIndex, GameManager.instance!.GameLevelIndex);
        Assert.Equal("Level " + (LevelIndex + 1), UIManager.instance!.LevelText.Text);
        Assert.Equal(Coins, PlayerController.instance!.PlayerCoinCount);
        Assert.Equal(Coins.ToString(CultureInfo.InvariantCulture), UIManager.instance.CoinCountText.Text);

        // The castle being built is the stored one, and exactly its placed blocks show.
        var castle = CastleBuilder.instance!;
        Assert.Equal((CastleIndex, BlocksFilled), (castle.CurrentCastleIndex, castle.BlocksFilled));
        Assert.Equal(ShippedContent.Instance.CastleBlocks[CastleIndex], castle.Blocks.Count);
        Assert.Equal(BlocksFilled, castle.Blocks.Count(b => b.ActiveSelf));
        Assert.All(castle.Blocks.Take(BlocksFilled), b => Assert.True(b.ActiveInHierarchy, b.Path));

        // The bought upgrade is applied to the runner; the others are at their first level.
        var shop = PlayerCustomizationSystem.instance!;
        var fireRate = shop.Properties.Single(p => p.Id == "fire_rate");
        Assert.Equal(FireRateLevel, fireRate.Level);
        Assert.Equal(fireRate.Value[FireRateLevel], PlayerController.instance.ProjectileFireRate);
        Assert.All(shop.Properties.Where(p => p.Id != "fire_rate"), p => Assert.Equal(0, p.Level));

        // Sound off silences the whole game; vibration stays on.
        Assert.False(UIManager.instance.soundOn);
        Assert.Equal(0f, _runtime.Audio.MasterVolume);
        Assert.True(UIManager.instance.vibrationOn);

        var gameAnalytics = Events(Data).Where(e => e.Client == "GameAnalytics").ToList();
        Assert.Equal(StoredUserId, gameAnalytics[0].Text("customId"));
        Assert.Equal(("Start", (LevelIndex + 1).ToString(CultureInfo.InvariantCulture)), (gameAnalytics[^1].Text("status"), gameAnalytics[^1].Text("progression01")));
    }

    [Fact]
    public void DeveloperReset_InTheGameScene_WritesSaveDataWithADigestTheNextLoadFindsValid()
    {
        BootToGameScene();

        DeveloperOptions.Current!.RemoveAllSavedData();

        var main = StoreMembers(Data, "SaveData").ToDictionary(m => m.Key, m => m.Value);
        Assert.Equal(["_timestamp", "_v"], main.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("0", main["_v"]);
        var companion = StoreMembers(Data, "SaveData_hash").ToDictionary(m => m.Key, m => m.Value);
        Assert.Equal(["_timestamp", "_v", "hash"], companion.Keys.Order(StringComparer.Ordinal));
        // The digest: HMAC-MD5 of the main file's bytes, stored as the JSON text of its Base64 form.
        var digest = HMACMD5.HashData(SaveDigestKey.Bytes(), File.ReadAllBytes(Path.Combine(Data, "SaveData")));
        Assert.Equal("\"" + Convert.ToBase64String(digest) + "\"", companion["hash"]);
        Assert.Equal(24 + 2, companion["hash"].Length);

        using var log = Log.Capture();
        new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true).InitSaveData(out var valid);
        Assert.True(valid);
        Assert.True(log.Contains(LogLevel.Information, "CORVANTH LITE: Save data valid: True"));
    }

    /// <summary>The executable's boot without autoplay, stepped until the game scene has run its first frames.</summary>
    private void BootToGameScene()
    {
        GameBoot.Start(_runtime, new LaunchOptions { Headless = true });
        while (_runtime.Scenes.ActiveScene.BuildIndex != 1 && _runtime.Time.RealTimeSinceStartup < 10)
            _runtime.Step();
        _runtime.StepFrames(5);
        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _platform.Dispose();
        _root.Dispose();
        AnalyticsManager.ClearQueue();
    }
}
