using Corvanth.Lite.Utils;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Xunit.Abstractions;

namespace Stackfire.Framework.Tests.Regression;

/// <summary>
/// A process killed while it writes the progress keys and the "Analytics" store must leave every file
/// loading, through the real readers, as the value of the round in progress or of the round before it:
/// never torn, empty or unreadable, and never older than what an earlier kill left.
/// </summary>
public sealed class ProgressKilledMidWriteTests(ITestOutputHelper output)
{
    [Fact]
    public void ProgressLoop_KilledAtSeededMoments_EveryFileLoadsAsTheOldOrTheNewValue()
    {
        var outcome = KillRuns.Run(ProgressLoopChild.Command, Check, output);

        var kills = KillRuns.SeedsToRun().Length * KillRuns.KillsPerFolder;
        Assert.Equal(kills, outcome.Kills);
        Assert.Empty(outcome.Failures);
        // Each child got through its first round before it was killed, and the counter carried on across kills.
        Assert.True(outcome.LastSeen >= kills, $"only {outcome.LastSeen} rounds were written");
    }

    /// <summary>
    /// Null when every file holds a whole write of the last round or the one before it (in the order a
    /// round writes them, no file newer than the one written before it) and no older than the last check.
    /// </summary>
    internal static string? Check(string dir, ref int lastSeen)
    {
        using var platform = new TestPlatform(folder: dir);
        using var log = Log.Capture();

        var level = KeyValueStore.Load("game_level_index", -1);
        if (level < lastSeen)
            return $"game_level_index went back from {lastSeen} to {level}";
        var problems = new List<string>();
        var previous = level;

        // Each later file holds the same round as the one before it, or the round before that.
        void Expect(string key, int round, object value)
        {
            if (round > previous || round < level - 1)
                problems.Add($"{key} holds round {round} after round {previous} (level index {level})");
            else if (!File.ReadAllBytes(Path.Combine(dir, key)).AsSpan().SequenceEqual(KeyValueStore.Encode(value)))
                problems.Add($"{key} is not the exact form of its value");
            previous = round;
        }

        Expect("game_level_index", level, level);
        var coins = KeyValueStore.Load("player_coin_count", -1);
        Expect("player_coin_count", coins % 10 == 0 ? coins / 10 : int.MinValue, coins);
        var castle = KeyValueStore.Load<Dictionary<string, int>>("castle_state", null!);
        if (castle is null || castle.Count != 2)
            return "castle_state is no whole map";
        var castleRound = castle["current_castle_index"] * 50 + castle["castle_blocks_filled"];
        Expect("castle_state", castleRound, ProgressLoopChild.Castle(castleRound));
        // The two switches carry only a parity; they are checked for their whole form.
        var sound = KeyValueStore.Load("game_sound_on", (bool?)null);
        var vibration = KeyValueStore.Load("game_vibration_on", (bool?)null);
        if (sound is null || vibration is null)
            return "a switch is missing";
        foreach (var (key, value) in new[] { ("game_sound_on", sound.Value), ("game_vibration_on", vibration.Value) })
        {
            if (!File.ReadAllBytes(Path.Combine(dir, key)).AsSpan().SequenceEqual(KeyValueStore.Encode(value)))
                problems.Add($"{key} is not the exact form of its value");
        }
        foreach (var (key, _) in ProgressLoopChild.IntegerKeys.Skip(2))
        {
            var stored = KeyValueStore.Load(key, int.MinValue);
            Expect(key, stored - 1, stored);
        }

        var analytics = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        analytics.InitSaveData(out _);
        var userId = analytics.GetValue("userId", "");
        if (userId != ProgressLoopChild.UserId(previous) && userId != ProgressLoopChild.UserId(previous - 1))
            problems.Add($"Analytics holds no user id of round {previous} or {previous - 1}");

        problems.AddRange(log.Lines.Where(l => l.Level != LogLevel.Information).Select(l => l.Text));
        lastSeen = level;
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    [Fact]
    public void Check_TornOrStaleFiles_AreDetected()
    {
        // The check above must be able to fail: a torn key, a key from a later round and a torn store are each reported.
        var dir = Path.Combine(Path.GetTempPath(), "stackfire-tests", "torn-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        using var quiet = Log.Capture();
        try
        {
            using (new TestPlatform(folder: dir))
            {
                KeyValueStore.Save("game_level_index", 3);
                KeyValueStore.Save("player_coin_count", 30);
                KeyValueStore.Save("castle_state", ProgressLoopChild.Castle(3));
                KeyValueStore.Save("game_sound_on", false);
                KeyValueStore.Save("game_vibration_on", true);
                foreach (var (key, value) in ProgressLoopChild.IntegerKeys.Skip(2))
                    KeyValueStore.Save(key, value(2));
                var analytics = new SaveSystemJson("Analytics", false, 0f, false);
                analytics.InitSaveData(out _);
                analytics.SetValue("userId", ProgressLoopChild.UserId(2));
            }
            var lastSeen = 0;
            Assert.Null(Check(dir, ref lastSeen));
            Assert.Equal(3, lastSeen);

            var coins = Path.Combine(dir, "player_coin_count");
            var good = File.ReadAllBytes(coins);
            File.WriteAllBytes(coins, good[..^1]);
            Assert.NotNull(Check(dir, ref lastSeen));
            File.WriteAllBytes(coins, good);

            var analyticsFile = Path.Combine(dir, "Analytics");
            var store = File.ReadAllBytes(analyticsFile);
            File.WriteAllBytes(analyticsFile, store[..(store.Length / 2)]);
            Assert.NotNull(Check(dir, ref lastSeen));
            File.WriteAllBytes(analyticsFile, store);

            using (new TestPlatform(folder: dir))
                KeyValueStore.Save("player_property_power_level", 5);
            Assert.NotNull(Check(dir, ref lastSeen));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
