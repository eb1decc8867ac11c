using System.Text;
using Corvanth.Lite.Utils;
using Newtonsoft.Json;
using Stackfire.Engine.Saving;
using Xunit.Abstractions;

namespace Stackfire.Framework.Tests.Regression;

/// <summary>
/// A process killed while it saves must leave each file either as it was or as the new write left
/// it, never truncated, empty or torn.
/// </summary>
public sealed class SaveKilledMidWriteTests(ITestOutputHelper output)
{
    [Fact]
    public void SaveLoop_KilledAtSeededMoments_FilesAreAlwaysWholeWrites()
    {
        var outcome = KillRuns.Run(SaveLoopChild.Command, Check, output);

        Assert.Equal(KillRuns.SeedsToRun().Length * KillRuns.KillsPerFolder, outcome.Kills);
        Assert.Empty(outcome.Failures);
    }

    /// <summary>Null when both files hold a whole write no older than the last one seen; otherwise what is wrong.</summary>
    private static string? Check(string dir, ref int lastSeen)
    {
        var text = File.ReadAllText(Path.Combine(dir, "SaveData"), Encoding.UTF8);
        Dictionary<string, string>? members;
        try
        {
            members = JsonConvert.DeserializeObject<Dictionary<string, string>>(text);
        }
        catch (JsonException ex)
        {
            return $"SaveData unreadable ({text.Length} chars): {ex.Message}";
        }
        if (members is null || !members.TryGetValue("n", out var nText) || !members.TryGetValue("payload", out var payloadText))
            return $"SaveData incomplete: '{Shorten(text)}'";
        var n = int.Parse(nText, System.Globalization.CultureInfo.InvariantCulture);
        if (JsonConvert.DeserializeObject<string>(payloadText) != SaveLoopChild.Payload(n))
            return $"SaveData payload does not belong to n = {n}";
        if (n < lastSeen)
            return $"SaveData went back from {lastSeen} to {n}";
        lastSeen = n;

        var kvPath = Path.Combine(dir, "kv");
        if (File.Exists(kvPath))
        {
            var bytes = File.ReadAllBytes(kvPath);
            if (bytes.Length < 4 || bytes[0] != 0xEF || bytes[1] != 0xBB || bytes[2] != 0xBF)
                return $"kv file torn ({bytes.Length} bytes)";
            var kv = JsonConvert.DeserializeObject<string>(Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)) ?? "";
            // The key-value file is written after the store, so it holds a whole payload of some m <= n.
            if (!int.TryParse(kv.Split(';')[0], System.Globalization.CultureInfo.InvariantCulture, out var m) || kv != SaveLoopChild.Payload(m) || m > n)
                return $"kv file is no whole write at or before n = {n}";
        }

        var companion = File.ReadAllText(Path.Combine(dir, "SaveData_hash"));
        try
        {
            var hash = JsonConvert.DeserializeObject<Dictionary<string, string>>(companion);
            if (hash is null || !hash.ContainsKey("hash"))
                return "companion without its hash: " + Shorten(companion);
        }
        catch (JsonException ex)
        {
            return "companion unreadable: " + ex.Message;
        }
        return null;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    [Fact]
    public void Check_TornFile_IsDetected()
    {
        // The check above must be able to fail: a file cut in the middle of a write is reported.
        var dir = Path.Combine(Path.GetTempPath(), "stackfire-tests", "torn-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using (new TestPlatform(folder: dir))
            {
                var store = new SaveSystemJson("SaveData", false, 0f, true);
                store.InitSaveData(out _);
                store.SetValue("n", 3, SaveMode.Skip);
                store.SetValue("payload", SaveLoopChild.Payload(3));
                KeyValueStore.Save("kv", SaveLoopChild.Payload(3));
            }
            var lastSeen = 0;
            Assert.Null(Check(dir, ref lastSeen));
            var path = Path.Combine(dir, "SaveData");
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            Assert.NotNull(Check(dir, ref lastSeen));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
