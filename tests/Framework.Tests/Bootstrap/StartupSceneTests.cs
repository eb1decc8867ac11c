/*
 * Runs the shipped start-up scene with its real bindings and follows it from splash video to
 * active game scene. The constructor writes a small game scene and lists it after Startup.json, so
 * it has build index 1. StartUp loads scene 0 and runs one frame, after which the loader can be
 * found and subscribed to. The timing test then advances in short runs placed just before and
 * after each expected moment.
 */
using Corvanth.Lite.Bootstrap;
using Corvanth.Lite.Utils;
using R3;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Reactive;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Video;

namespace Stackfire.Framework.Tests.Bootstrap;

/// <summary>The shipped start-up scene and installers, with a stand-in game scene at build index 1.</summary>
public sealed class StartupSceneTests : IDisposable
{
    /// <summary>
    /// Compared as a whole line and counted, since one is logged for each new store.
    /// </summary>
    private const string NoHashLine = "CORVANTH LITE: Save data valid: true - no hashing in use or save file is null";

    private readonly TestPlatform _data = new();
    private readonly LogCapture _log = Log.Capture();
    private readonly Runtime _runtime = new(new TestClock(0.05f));
    private readonly string _gameScene;

    public StartupSceneTests()
    {
        _gameScene = Path.Combine(_data.PersistentDataPath, "..", "game-" + Guid.NewGuid().ToString("N") + ".json");
        // Its GameRoot object is all the scene needs; the tests here only look at which build
        // index is active.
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

    private SceneLoader StartUp()
    {
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        return _runtime.Scenes.FindFirst<SceneLoader>()!;
    }

    [Fact]
    public void Bindings_SaveSystemBrokerAndLoader_Resolve()
    {
        var loader = StartUp();
        var container = _runtime.Injection.For(_runtime.Scenes.ActiveScene);

        Assert.IsType<SaveSystemJson>(container.Resolve<ISaveSystem>());
        // The scene's container and the application's must hand out one shared save system, not
        // one each.
        Assert.Same(container.Resolve<ISaveSystem>(), _runtime.Injection.Application.Resolve<ISaveSystem>());
        Assert.Same(MessageBroker.Default, container.Resolve<IMessageBroker>());
        Assert.Same(loader, container.Resolve<ISceneLoader>());
    }

    [Fact]
    public void Startup_SplashEnds_GameSceneLoadsHeld_AndSaveDataIsLoadedOnTheEvent()
    {
        var loader = StartUp();
        var splash = _runtime.Scenes.FindFirst<VideoPlayer>()!;
        Assert.True(splash.IsPlaying);
        Assert.Equal(2.5f, splash.Clip!.Duration);
        var events = new List<float>();
        loader.OnSceneLoadStarted.Subscribe(e => events.Add(e.minimumWaitTimeToActivate));

        _runtime.RunFor(2.3);
        Assert.Empty(events);
        // The save file must not exist yet: it is created in response to the load event, not when
        // the scene starts.
        Assert.False(File.Exists(_data.File("SaveData")));

        // Brings the total to about 2.7 s, just past the end of the 2.5 s clip.
        _runtime.RunFor(0.4);
        Assert.Equal([1f], events);
        // The new store exists but holds no bytes until something is saved to it.
        Assert.Equal(0, new FileInfo(_data.File("SaveData")).Length);
        Assert.Contains(NoHashLine, _log.Texts(LogLevel.Information));

        // The analytics start-up in the same scene allows activation one second after the event.
        _runtime.RunFor(0.7);
        // About 0.9 s after the event, so the game scene is still held. The next 0.3 s crosses the
        // one-second mark.
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);
        _runtime.RunFor(0.3);
        Assert.Single(events);
        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        // One line for the new "SaveData" store, one for the analytics layer's new "Analytics" store.
        Assert.Equal(2, _log.Texts(LogLevel.Information).Count(t => t == NoHashLine));
    }

    [Fact]
    public void StartupScene_PassesTheContentCheck()
    {
        var faults = ContentChecker.CheckAll(Resources.Root)
            .Where(f => f.File.Contains("Startup", StringComparison.Ordinal) || f.File.Contains("Installer", StringComparison.Ordinal))
            .ToList();
        // Joins the faults into the message so that a failure names them, not just their number.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
