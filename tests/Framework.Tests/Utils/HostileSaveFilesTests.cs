using Corvanth.Lite.Utils;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Framework.Tests.Utils;

/// <summary>
/// The framework's stores ("SaveData", its "_hash" companion, "Analytics") on a data folder that holds
/// links and pipes where their files belong: no crash, no wait, nothing written outside the folder, and
/// every read error says which file it was about.
/// </summary>
public sealed class HostileSaveFilesTests : IDisposable
{
    private readonly TestPlatform _data = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "stackfire-tests", "outside-" + Guid.NewGuid().ToString("N"));

    public HostileSaveFilesTests() => Directory.CreateDirectory(_outside);

    public void Dispose()
    {
        _data.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    public static TheoryData<string> StoreFiles => ["SaveData", "SaveData_hash", "Analytics"];

    /// <summary>Loads the game's store (cooldown and hash on) and the analytics one, as the start-up does, then writes both.</summary>
    private static void StartUpAndWrite()
    {
        var game = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f);
        game.InitSaveData(out _);
        game.SetValue("probe", 1, SaveMode.Force);
        var analytics = new SaveSystemJson("Analytics", saveCooldown: false, saveCooldownFrequency: 0f, useHash: false);
        analytics.InitSaveData(out _);
        analytics.SetValue("userId", "someone");
    }

    [SkippableTheory]
    [MemberData(nameof(StoreFiles))]
    public void DanglingLinkAtAStoreFile_StartsWithoutCrash_AndCreatesNothingOutside(string file)
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        SpecialFiles.Link(_data.File(file), Path.Combine(_outside, "created-through-the-link"));

        var lines = SpecialFiles.WithoutBlocking(StartUpAndWrite);

        Assert.Empty(Directory.GetFileSystemEntries(_outside));
        Assert.All(lines.Where(l => l.Level == LogLevel.Error), l => Assert.Contains(_data.File(file), l.Text, StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(StoreFiles))]
    public void NamedPipeAtAStoreFile_NothingBlocks_AndTheNextWriteReplacesIt(string file)
    {
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        // The game's store is read, with its companion, only once it holds something.
        new SaveSystemJson("SaveData", false, 1f, true).SetValue("probe", 0);
        File.Delete(_data.File(file));
        SpecialFiles.MakeFifo(_data.File(file));

        var lines = SpecialFiles.WithoutBlocking(StartUpAndWrite);

        Assert.Contains(lines, l => l.Level == LogLevel.Error && l.Text.Contains(_data.File(file), StringComparison.Ordinal) && l.Text.Contains("named pipe", StringComparison.Ordinal));
        Assert.Equal(FileKind.Regular, SafeFile.KindOf(_data.File(file)));
    }

    [Theory]
    [MemberData(nameof(StoreFiles))]
    public void UnreadableStoreFile_TheErrorKeepsItsMessageAndNamesTheFile(string file)
    {
        new SaveSystemJson("SaveData", false, 1f, true).SetValue("probe", 0);
        new SaveSystemJson("Analytics", useHash: false).SetValue("probe", 0);
        File.WriteAllText(_data.File(file), "garbage{");

        using var log = Log.Capture();
        StartUpAndWrite();

        // The companion is read again before its digest is rewritten, so it may be reported twice.
        var errors = log.Texts(LogLevel.Error).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("CORVANTH LITE: Unexpected character", e, StringComparison.Ordinal));
        Assert.All(errors, e => Assert.EndsWith(" File: " + _data.File(file), e, StringComparison.Ordinal));
    }
}
