/*
 * Checks the static WriteFailures record: what Report logs and returns, which failure it keeps in
 * First, and when Succeeded makes a folder newsworthy again. No file is written; the tests hand in
 * paths and exceptions directly. Because the record is shared by the whole process, each test
 * resets it before and after and listens to FirstRecorded through the _announced list.
 */
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tests.Saving;

/// <summary>
/// Failed saves in other tests would land in the same static record, so this collection does not
/// run in parallel with others.
/// </summary>
[CollectionDefinition(nameof(WriteFailuresTests), DisableParallelization = true)]
public sealed class WriteFailuresCollection;

/// <summary>The one record of failed writes: logged once per folder, and the session's first failure of the player's data kept for the window.</summary>
[Collection(nameof(WriteFailuresTests))]
public sealed class WriteFailuresTests : IDisposable
{
    private readonly LogCapture _log = Log.Capture();
    private readonly List<WriteFailure> _announced = [];

    public WriteFailuresTests()
    {
        WriteFailures.Reset();
        WriteFailures.FirstRecorded += _announced.Add;
    }

    public void Dispose()
    {
        // Removing works although this creates a new delegate: delegates are equal when they have
        // the same target and method.
        WriteFailures.FirstRecorded -= _announced.Add;
        WriteFailures.Reset();
        _log.Dispose();
    }

    [Fact]
    public void Report_KeepsTheFirstFailureOfPlayerData_AnnouncesItOnce_LogsEachFolderOnce()
    {
        var full = new SafeFileException("/data/player_coin_count", "No space left on device", refusal: false);

        Assert.True(WriteFailures.Report("/data/player_coin_count", full, "Key-value save: ", "\"player_coin_count\""));
        // False because /data has already been logged, even though the file and the error differ.
        // The next call is in another folder, so it returns true.
        Assert.False(WriteFailures.Report("/data/castle_state", new UnauthorizedAccessException("denied"), "Key-value save: "));
        Assert.True(WriteFailures.Report("/elsewhere/SaveData", new IOException("Read-only file system."), "CORVANTH LITE: "));

        // The /elsewhere failure was logged too, but only the session's first one is kept and
        // announced.
        Assert.Equal(new WriteFailure("/data/player_coin_count", "No space left on device"), WriteFailures.First);
        Assert.Equal([WriteFailures.First!], _announced);
        Assert.Equal(
            [
                "Key-value save: could not write \"player_coin_count\" (/data/player_coin_count): No space left on device. Changes are kept only while the game runs. Further failures in this folder are not logged until that file is written again.",
                "CORVANTH LITE: could not write /elsewhere/SaveData: Read-only file system. Changes are kept only while the game runs. Further failures in this folder are not logged until that file is written again.",
            ],
            _log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Report_FileThatKeepsNoProgress_IsLoggedButIsNotTheFirstFailure()
    {
        WriteFailures.Report("/shots/a.png", new IOException("Permission denied"), "Screenshot: ", playerData: false);

        Assert.Null(WriteFailures.First);
        Assert.Empty(_announced);
        Assert.Single(_log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Succeeded_OfEveryFailedFile_MakesTheNextFailureInTheFolderNewsAgain()
    {
        var error = new IOException("No space left on device");
        WriteFailures.Report("/data/a", error, "");
        WriteFailures.Report("/data/b", error, "");
        WriteFailures.Succeeded("/data/a");
        // File b is still failing at this point, so the folder counts as known and nothing new is
        // logged. Only after both a and b succeed does the failure of c give the second line.
        WriteFailures.Report("/data/a", error, "");
        Assert.Single(_log.Texts(LogLevel.Warning));

        WriteFailures.Succeeded("/data/a");
        WriteFailures.Succeeded("/data/b");
        WriteFailures.Report("/data/c", error, "");
        Assert.Equal(2, _log.Texts(LogLevel.Warning).Count());
    }
}
