using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvanth.Lite.Utils;
using Stackfire.EndToEnd.Tests.Harness;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// After the first launch (start-up scene, splash, analytics, three autoplayed levels), every file of the
/// data folder holds its stored form and values that agree with each other and with the shipped content.
/// </summary>
[Collection(FreshInstallCollection.Name)]
public sealed partial class FreshInstallTests(FreshInstallRun run)
{
    private static readonly ShippedContent s_content = ShippedContent.Instance;

    private static readonly string[] s_alwaysWritten =
    [
        "Analytics", "SaveData", "analytics_events.jsonl",
        "castle_state", "game_level_index", "game_sound_on", "game_vibration_on", "player_coin_count",
    ];

    private string Data => run.DataFolder;

    [Fact]
    public void Launch_ThreeLevels_EndsByTheLevelLimitWithOnlyMissingKeyWarnings()
    {
        Assert.True(run.Launch.ExitCode == 0, run.Launch.Output);
        Assert.Contains($"[info] Headless run ended ({FreshInstallRun.Levels} level(s) completed)", run.Launch.LogLines.Last(), StringComparison.Ordinal);
        // A fresh store warns once per key it reads before that key is first written; nothing else may warn.
        var unexpected = run.Launch.Problems.Where(p => MissingKeyWarning().Match(p) is not { Success: true } m || !IsProgressKey(m.Groups[1].Value)).ToList();
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        Assert.Contains("[warning] Key-value save: the identifier \"game_level_index\" does not exist; using the default value", run.Launch.LogLines);
    }

    [Fact]
    public void Launch_ThreeLevels_StartupOrderIsSaveDataThenAnalyticsThenGameScene()
    {
        var lines = run.Launch.LogLines.ToList();
        int At(string text)
        {
            var i = lines.FindIndex(l => l.EndsWith(text, StringComparison.Ordinal));
            Assert.True(i >= 0, $"the log has no line ending '{text}':\n{run.Launch.Log}");
            return i;
        }
        var saveData = At("CORVANTH LITE: Save data valid: true - no hashing in use or save file is null");
        var gameAnalytics = At("CORVANTH ANALYTICS | [GameAnalyticsProvider]: GameAnalytics Initialized");
        var firstGameRead = At("the identifier \"game_level_index\" does not exist; using the default value");
        var firstStart = At("[GameAnalyticsProvider]: Sending event GameStarted");
        Assert.True(saveData < gameAnalytics && gameAnalytics < firstGameRead && firstGameRead < firstStart, run.Launch.Log);
    }

    [Fact]
    public void DataFolder_ThreeLevels_HoldsTheProgressKeysTheStoresAndTheEventsFileOnly()
    {
        var names = Directory.EnumerateFileSystemEntries(Data).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        var propertyKeys = s_content.UpgradeCosts.Keys.Select(PropertyKey).ToHashSet();
        var expected = s_alwaysWritten.Concat(names.Where(n => propertyKeys.Contains(n!))).Order(StringComparer.Ordinal);
        // No "SaveData_hash": only the developer options write the "SaveData" store, and a store that was
        // never written has no digest. No temporary files of the atomic writer either.
        Assert.Equal(expected, names);
        Assert.All(names, n => Assert.True(File.Exists(Path.Combine(Data, n!)), $"{n} is not a file"));
    }

    [Fact]
    public void ProgressKeys_ThreeLevels_AreByteOrderMarkAndCompactJsonAgreeingWithTheRun()
    {
        Assert.Equal(KeyBytes("3"), Read("game_level_index"));
        Assert.Equal(KeyBytes("true"), Read("game_sound_on"));
        Assert.Equal(KeyBytes("true"), Read("game_vibration_on"));

        var ledger = new ProgressLedger(s_content, blocksFilled: 0, castleIndex: 0, coins: s_content.StartingCoins);
        var scores = CompleteScores(Events(Data));
        Assert.Equal(FreshInstallRun.Levels, scores.Count);
        for (var level = 0; level < scores.Count; level++)
            ledger.Complete(level, scores[level]);
        foreach (var (id, costs) in s_content.UpgradeCosts)
        {
            if (!File.Exists(Path.Combine(Data, PropertyKey(id))))
                continue;
            var json = KeyJson(Data, PropertyKey(id));
            Assert.Matches("^[1-9][0-9]*$", json);
            var bought = int.Parse(json, CultureInfo.InvariantCulture);
            Assert.InRange(bought, 1, costs.Length - 1);
            ledger.Bought(id, 0, bought);
        }

        // The castle filled by the runs' blocks, in the package's form with its two entries in order, and
        // the balance of rewards, castle bonuses and purchases.
        Assert.Equal(KeyBytes(ledger.CastleStateJson), Read("castle_state"));
        Assert.Equal(KeyBytes(ledger.Coins.ToString(CultureInfo.InvariantCulture)), Read("player_coin_count"));
    }

    [Fact]
    public void SaveData_NeverWrittenByTheGame_IsTheEmptyFileOfAFirstLoadAndChecksValid()
    {
        Assert.Empty(Read("SaveData"));
        Assert.False(File.Exists(Path.Combine(Data, "SaveData_hash")));

        // The framework's own check, on a copy (a load may create files).
        using var copy = new TestPlatform("device-e2e-check");
        File.Copy(Path.Combine(Data, "SaveData"), copy.File("SaveData"));
        using var log = Stackfire.Engine.Logging.Log.Capture();
        var store = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true);
        store.InitSaveData(out var valid);
        Assert.True(valid);
        // An existing empty file is checked, and a file of 0 bytes is valid without a digest.
        Assert.True(log.Contains(Stackfire.Engine.Logging.LogLevel.Information, "CORVANTH LITE: Save data valid: True"), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.False(store.HasKey("userId"));
    }

    [Fact]
    public void AnalyticsStore_ThreeLevels_HoldsTheUserIdSentToGameAnalytics()
    {
        var members = StoreMembers(Data, "Analytics");
        Assert.Equal(["_timestamp", "_v", "userId"], members.Select(m => m.Key).Order(StringComparer.Ordinal));
        var values = members.ToDictionary(m => m.Key, m => m.Value);
        // The id is stored as its JSON text: a quoted string inside the member's string.
        var id = JsonSerializer.Deserialize<string>(values["userId"]);
        Assert.Matches("^[0-9a-f]{64}$", id);
        Assert.Equal("\"" + id + "\"", values["userId"]);
        Assert.Matches(@"^\d\d/\d\d/\d{4} \d\d:\d\d:\d\d$", values["_timestamp"]);
        Assert.Equal("0", values["_v"]);

        var setId = Assert.Single(Events(Data), e => e.Client == "GameAnalytics" && e.Call == "SetCustomId");
        Assert.Equal(id, setId.Text("customId"));
    }

    [Fact]
    public void EventsFile_ThreeLevels_InitialisationThenStartAndCompleteOfLevelsOneToThree()
    {
        var events = Events(Data);
        var gameAnalytics = events.Where(e => e.Client == "GameAnalytics").ToList();
        var expected = new List<string> { "SetCustomId", "Initialize" };
        for (var level = 1; level <= FreshInstallRun.Levels; level++)
        {
            expected.Add($"Start {level}");
            expected.Add($"Complete {level}");
        }
        Assert.Equal(expected, gameAnalytics.Select(e => e.Call == "NewProgressionEvent" ? $"{e.Text("status")} {e.Text("progression01")}" : e.Call));
        // Facebook is started before GameAnalytics; Tenjin is never called.
        Assert.True(events.FindIndex(e => e.Client == "Facebook" && e.Call == "ActivateApp") < events.FindIndex(e => e.Client == "GameAnalytics"));
        Assert.DoesNotContain(events, e => e.Client != "Facebook" && e.Client != "GameAnalytics");

        foreach (var e in gameAnalytics.Where(e => e.IsProgression("Start")))
            Assert.False(e.Arguments.TryGetProperty("score", out _), "a start carries no score");
        // Each completion's score is the run's collected blocks, which the castle state above accounts for;
        // the autoplay pilot aims at the stacks, so every run collects some.
        Assert.All(CompleteScores(events), score => Assert.InRange(score, 1, 10_000));
    }

    internal static List<int> CompleteScores(IEnumerable<Event> events) =>
        [.. events.Where(e => e.IsProgression("Complete")).Select(e => e.Arguments.GetProperty("score").GetInt32())];

    internal static string PropertyKey(string id) => "player_property_" + id + "_level";

    private static bool IsProgressKey(string key) =>
        key is "game_level_index" or "player_coin_count" or "castle_state" or "game_sound_on" or "game_vibration_on"
        || s_content.UpgradeCosts.Keys.Any(id => key == PropertyKey(id));

    private byte[] Read(string name) => File.ReadAllBytes(Path.Combine(Data, name));

    [GeneratedRegex("^\\[warning\\] Key-value save: the identifier \"([^\"]+)\" does not exist; using the default value$")]
    private static partial Regex MissingKeyWarning();
}
