/*
 * Checks where UserIdManager gets the user id: from the Analytics file when that holds a usable
 * id, otherwise from the hash of the device id. Each new UserIdManager plays the part of another
 * start of the game, so the file is what carries the id from one to the next.
 */
using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Logging;

namespace Stackfire.Analytics.Tests;

public sealed class UserIdManagerTests : IDisposable
{
    private const string Device = "device-1234";

    private readonly TestPlatform _platform = new(Device);
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _platform.Dispose();
    }

    private string AnalyticsFile => Path.Combine(_platform.PersistentDataPath, "Analytics");

    /// <summary>
    /// The stored value is JSON text inside a JSON string. Parsing the file removes one layer, so
    /// the id still has its own quotes, as in "\"kept-id\"".
    /// </summary>
    private static string Stored(string file) => (string)JObject.Parse(File.ReadAllText(file))["userId"]!;

    [Fact]
    public void FirstStart_WritesTheLowercaseSha256OfTheDeviceId_SecondStartReadsItBack()
    {
        var first = new UserIdManager().GetUserId();

        Assert.Equal(SHA256Util.Hash(Device), first);
        Assert.Matches("^[0-9a-f]{64}$", first);
        Assert.Equal("\"" + first + "\"", Stored(AnalyticsFile));

        // With another device id a fresh hash would differ, so an equal result must have come from
        // the file.
        _platform.DeviceUniqueIdentifier = "another-device";
        Assert.Equal(first, new UserIdManager().GetUserId());
    }

    [Fact]
    public void StoredIdThatDiffers_IsKept_AndReturned()
    {
        // The file is seeded through SaveSystemJson, so the id is stored in the same form that the
        // manager reads.
        var store = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        store.InitSaveData(out _);
        store.SetValue("userId", "kept-id");

        var id = new UserIdManager().GetUserId();

        Assert.Equal("kept-id", id);
        Assert.Equal("\"kept-id\"", Stored(AnalyticsFile));
    }

    [Fact]
    public void GetUserId_WritesTheIdBackEveryTime_AndUsesNoOtherStore()
    {
        new UserIdManager().GetUserId();
        // The counter is read between the two calls because the second overwrites it. Its step
        // from 0 to 1 shows that the file is written even when the id has not changed.
        var counter = (string)JObject.Parse(File.ReadAllText(AnalyticsFile))["_v"]!;
        new UserIdManager().GetUserId();

        Assert.Equal("0", counter);
        Assert.Equal("1", (string)JObject.Parse(File.ReadAllText(AnalyticsFile))["_v"]!);
        Assert.Equal(["Analytics"], Directory.GetFiles(_platform.PersistentDataPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows are a file that is no JSON, then stored values that decode to null, to an object
    /// and to an empty string. In each case the new id must also replace the bad content on disk.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"userId\":\"null\"}")]
    [InlineData("{\"userId\":\"{\\\"a\\\":1}\"}")]
    [InlineData("{\"userId\":\"\\\"\\\"\"}")]
    public void UnreadableOrEmptyStoredId_IsMadeAgainFromTheDevice(string content)
    {
        File.WriteAllText(AnalyticsFile, content);

        var id = new UserIdManager().GetUserId();

        Assert.Equal(SHA256Util.Hash(Device), id);
        Assert.Equal("\"" + id + "\"", Stored(AnalyticsFile));
    }
}
