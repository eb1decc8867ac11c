/*
 * Damages the save files before start-up and checks that the game scene still becomes active and
 * the analytics store is written anew. The constructor puts a small game scene after the shipped
 * Startup.json in the build list, giving it index 1. The theory runs once per repairable fault,
 * applying it to all the listed files before scene 0 is loaded, so start-up meets them already
 * broken.
 */
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Framework.Tests.Bootstrap;

/// <summary>The shipped start-up scene with every framework save file broken: the game scene is still activated on time.</summary>
public sealed class StartupFaultTests : IDisposable
{
    private static readonly string[] s_frameworkFiles = ["SaveData", "SaveData_hash", "Analytics"];

    private readonly TestPlatform _data = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly Runtime _runtime = new(new TestClock(0.05f));
    private readonly string _gameScene;

    public StartupFaultTests()
    {
        _gameScene = Path.Combine(_data.PersistentDataPath, "..", "game-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(_gameScene, """{ "objects": [ { "name": "GameRoot" } ] }""");
        _runtime.Scenes.BuildList = BuildList.FromFiles(Path.Combine(Resources.ScenesFolder, "Startup.json"), _gameScene);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
        _data.Dispose();
        File.Delete(_gameScene);
    }

    public static TheoryData<string> Faults => [.. FileFaults.Repairable];

    [Theory]
    [MemberData(nameof(Faults))]
    public void EveryFrameworkFileBroken_GameSceneStillActivates_AndTheAnalyticsStoreIsRepaired(string fault)
    {
        foreach (var name in s_frameworkFiles)
            FileFaults.Apply(_data.File(name), fault, """{"userId":"\"abc""");

        _runtime.Scenes.LoadScene(0);
        // The splash lasts 2.5 s and activation follows about 1 s after the load starts, so 4.5 s
        // leaves roughly a second to spare.
        _runtime.RunFor(4.5);

        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Contains(_runtime.Scenes.ActiveScene.RootObjects, o => o.Name == "GameRoot");
        // An empty file may pass without an error; any other fault must log at least one, and each
        // error must carry the framework's prefix.
        if (fault != FileFaults.Empty)
            Assert.NotEmpty(_log.Texts(LogLevel.Error));
        Assert.All(_log.Texts(LogLevel.Error), t => Assert.StartsWith("CORVANTH LITE: ", t, StringComparison.Ordinal));
        // The start-up writes the user id back, so the analytics store is whole again.
        Assert.Contains("\"userId\"", File.ReadAllText(_data.File("Analytics")), StringComparison.Ordinal);
    }
}
