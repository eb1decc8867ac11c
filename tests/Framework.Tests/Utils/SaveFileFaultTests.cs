using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Logging;

namespace Stackfire.Framework.Tests.Utils;

/// <summary>
/// The framework's two stores ("SaveData" with its "_hash" companion, and the analytics layer's
/// "Analytics") found broken on disk: loading logs the problem and carries on with an empty store, and
/// the next write puts a whole, valid file back.
/// </summary>
public sealed class SaveFileFaultTests : IDisposable
{
    private const string NoHashLine = "CORVANTH LITE: Save data valid: true - no hashing in use or save file is null";

    private readonly TestPlatform _data = new();
    private readonly LogCapture _log = Log.Capture();
    private int _mark;

    public void Dispose()
    {
        _log.Dispose();
        _data.Dispose();
    }

    public static TheoryData<string> Faults => [.. FileFaults.Repairable];

    /// <summary>Forgets the lines logged so far: the texts below are those logged after this call.</summary>
    private void Mark() => _mark = _log.Lines.Count;

    private IEnumerable<string> Texts(LogLevel level) => _log.Lines.Skip(_mark).Where(l => l.Level == level).Select(l => l.Text);

    private static SaveSystemJson GameStore() => new("SaveData", true, 1f, true);

    /// <summary>A "SaveData" store with one value and its digest, as an earlier run left it.</summary>
    private void WriteGameStore()
    {
        var store = GameStore();
        store.InitSaveData(out _);
        store.SetValue("coins", 40);
        Mark();
    }

    private string Truncated(string name)
    {
        var text = File.ReadAllText(_data.File(name));
        return text[..(text.Length / 2)];
    }

    /// <summary>
    /// A huge file is refused by its size before any of it is read: the error names the cap, where a
    /// file read whole would fail later, on its content.
    /// </summary>
    private void AssertHugeRefusedUnread(string fault)
    {
        if (fault == FileFaults.Huge)
            Assert.Contains(Texts(LogLevel.Error), t => t.Contains($"more than the {SaveSystemJson.MaxFileBytes} a save file may have", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void SaveData_Broken_LoadsEmptyWithLoggedProblem_NextWriteRepairsIt(string fault)
    {
        WriteGameStore();
        FileFaults.Apply(_data.File("SaveData"), fault, Truncated("SaveData"));

        var store = GameStore();
        store.InitSaveData(out _);
        AssertHugeRefusedUnread(fault);

        Assert.False(store.HasKey("coins"));
        Assert.Equal(7, store.GetValue("coins", 7));
        if (fault != FileFaults.Empty)
            Assert.Single(Texts(LogLevel.Error), t => t.StartsWith("CORVANTH LITE: ", StringComparison.Ordinal));

        store.SetValue("coins", 41, SaveMode.Force);
        Mark();
        var reloaded = GameStore();
        reloaded.InitSaveData(out var valid);
        Assert.True(valid);
        Assert.Equal(41, reloaded.GetValue("coins", 0));
        Assert.Empty(Texts(LogLevel.Error));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void SaveDataHash_Broken_DataLoadsButIsReportedInvalid_NextWriteRepairsIt(string fault)
    {
        WriteGameStore();
        FileFaults.Apply(_data.File("SaveData_hash"), fault, Truncated("SaveData_hash"));

        var store = GameStore();
        store.InitSaveData(out var valid);
        AssertHugeRefusedUnread(fault);

        Assert.False(valid);
        Assert.Contains("CORVANTH LITE: Save data valid: False", Texts(LogLevel.Information));
        Assert.Equal(40, store.GetValue("coins", 0));

        store.SetValue("coins", 42, SaveMode.Force);
        var reloaded = GameStore();
        reloaded.InitSaveData(out valid);
        Assert.True(valid);
        Assert.True(File.Exists(_data.File("SaveData_hash")));
        Assert.Equal(42, reloaded.GetValue("coins", 0));
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Analytics_Broken_UserIdIsMadeAgainFromTheDevice_AndWrittenBackWhole(string fault)
    {
        var first = new UserIdManager().GetUserId();
        FileFaults.Apply(_data.File("Analytics"), fault, Truncated("Analytics"));
        Mark();

        var id = new UserIdManager().GetUserId();
        AssertHugeRefusedUnread(fault);

        Assert.Equal(SHA256Util.Hash("test-device"), id);
        Assert.Equal(first, id);
        if (fault != FileFaults.Empty)
            Assert.Single(Texts(LogLevel.Error), t => t.StartsWith("CORVANTH LITE: ", StringComparison.Ordinal));
        Assert.Equal("\"" + id + "\"", (string?)JObject.Parse(File.ReadAllText(_data.File("Analytics")))["userId"]);
        Assert.Contains(NoHashLine, Texts(LogLevel.Information));
    }

    [Fact]
    public void FolderWithContentInPlaceOfTheFiles_StartsEmpty_WarnsOnce_AndLeavesTheFolders()
    {
        foreach (var name in new[] { "SaveData", "Analytics" })
        {
            Directory.CreateDirectory(_data.File(name));
            File.WriteAllText(_data.File(name + "/inside"), "someone's");
        }

        var store = GameStore();
        store.InitSaveData(out _);
        var written = new List<bool>();
        store.SetValue("coins", 1, SaveMode.Force, written.Add);
        var id = new UserIdManager().GetUserId();

        Assert.Equal([false], written);
        Assert.Equal(1, store.GetValue("coins", 0));
        Assert.Equal(SHA256Util.Hash("test-device"), id);
        Assert.Single(Texts(LogLevel.Warning));
        Assert.Equal("someone's", File.ReadAllText(_data.File("SaveData/inside")));
        Assert.Equal("someone's", File.ReadAllText(_data.File("Analytics/inside")));
    }
}
