/*
 * Runs the scene loader against generated start-up scenes on a test clock and records each load it
 * announces. StartUp writes two scene files, loads the first, runs one frame and subscribes to
 * OnSceneLoadStarted; the test then advances time with RunFor and inspects the events. A load
 * starts at the end of the splash video or at the forced start, whichever is first, and is held
 * until the test sets AllowSceneActivation on the operation. Subscription has to precede the load,
 * because the stream does not replay.
 */
using Corvanth.Lite.Bootstrap;
using R3;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Framework.Tests.Bootstrap;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Seconds per step. Events can only fall on a step, so the time tolerances below are multiples
    /// of this.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly Runtime _runtime = new(new TestClock(Frame));
    private readonly LogCapture _log = Log.Capture();
    /// <summary>
    /// The last two values are copied when the event arrives, because the operation itself changes
    /// later and could no longer show its state at publication.
    /// </summary>
    private readonly List<(double Time, SceneLoadOperation Op, float Wait, bool AllowedAtPublish, bool DoneAtPublish)> _events = [];
    private TempScenes? _scenes;

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
        _scenes?.Dispose();
    }

    /// <summary>
    /// extraFields is pasted straight after the mode's closing quote, so a non-empty value must
    /// begin with a comma. The invariant culture keeps a decimal point in the duration; a decimal
    /// comma would break the JSON.
    /// </summary>
    private static string StartupScene(float videoSeconds, string mode = "Single", string extraFields = "") => $$"""
        {
          "objects": [
            { "name": "Splash", "components": [ { "type": "VideoPlayer", "fields": { "Clip": { "Name": "Splash", "Duration": {{videoSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } } } ] },
            { "name": "Loader", "components": [ { "type": "Corvanth.Lite.Bootstrap.SceneLoader",
              "fields": { "_splashScreenPlayer": "Splash", "_loadSceneMode": "{{mode}}"{{extraFields}} } } ] }
          ]
        }
        """;

    private const string GameScene = """{ "objects": [ { "name": "GameRoot" } ] }""";

    /// <summary>Loads the start-up scene (its first frame runs in this step) and listens to its loader.</summary>
    private SceneLoader StartUp(float videoSeconds, string mode = "Single", string extraFields = "")
    {
        _scenes = new TempScenes(_runtime, StartupScene(videoSeconds, mode, extraFields), GameScene);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        var loader = _runtime.Scenes.FindFirst<SceneLoader>()!;
        Assert.NotNull(loader);
        loader.OnSceneLoadStarted.Subscribe(e =>
            _events.Add((_runtime.Time.RealTimeSinceStartup, e.sceneLoader, e.minimumWaitTimeToActivate, e.sceneLoader.AllowSceneActivation, e.sceneLoader.IsDone)));
        return loader;
    }

    /// <summary>
    /// Gives the current time at every read, so tests must store it right after StartUp to have a
    /// fixed origin.
    /// </summary>
    private double StartTime => _runtime.Time.RealTimeSinceStartup;

    [Theory]
    [InlineData(2.0f, 2.0)]
    [InlineData(0.5f, 0.5)]
    [InlineData(5.0f, 3.0)]
    public void Splash_LoadStartsAtVideoEndOrForcedStart_WhicheverComesFirst(float videoSeconds, double expectedStart)
    {
        // For a 5 s video the forced start at 3 s wins: nothing has happened at 2.8 s, and one
        // event is there at 3.1 s. For a 2 s video the checks fall at 1.8 s and 2.1 s.
        var loader = StartUp(videoSeconds);
        var begin = StartTime;

        _runtime.RunFor(expectedStart - 0.2);
        Assert.Empty(_events);
        Assert.True(loader.IsCallPending("ForceLoad"));

        _runtime.RunFor(0.3);
        var e = Assert.Single(_events);
        // With an expected start of 2.0 and a frame of 0.05, this accepts 1.95 to 2.075.
        Assert.InRange(e.Time - begin, expectedStart - Frame, expectedStart + Frame * 1.5);
        Assert.Equal(1f, e.Wait);
        Assert.Equal(1, e.Op.BuildIndex);
        // The delayed call must be gone even when the video end started the load, or it would fire
        // later as well.
        Assert.False(loader.IsCallPending("ForceLoad"));
    }

    [Fact]
    public void LongSplash_VideoEndAfterForcedStart_IsIgnored_OneLoadOneEvent()
    {
        var loader = StartUp(4.0f);
        // Runs past both the forced start at 3 s and the video end at 4 s, so a second load would
        // show.
        _runtime.RunFor(5.0);

        var e = Assert.Single(_events);
        Assert.Same(e.Op, loader.PendingLoad);
        Assert.Single(_runtime.Scenes.PendingLoads);
    }

    [Fact]
    public void Event_IsPublishedWithActivationAlreadyHeld()
    {
        StartUp(1.0f);
        _runtime.RunFor(3.0);

        var e = Assert.Single(_events);
        Assert.False(e.AllowedAtPublish);
        Assert.False(e.DoneAtPublish);
        // Held: the game scene waits however long nobody allows it.
        Assert.False(e.Op.IsDone);
        Assert.Null(_runtime.Scenes.GetSceneByBuildIndex(1));
    }

    [Fact]
    public void SingleMode_ActivationAllowedAfterTheWait_ReplacesTheStartupScene()
    {
        var loader = StartUp(1.0f);
        _runtime.RunFor(1.1);
        var e = Assert.Single(_events);
        // Waits out the minimum time carried by the event before allowing activation, as a real
        // listener is expected to.
        _runtime.RunFor(e.Wait);
        e.Op.AllowSceneActivation = true;
        _runtime.Step();

        Assert.True(e.Op.IsDone);
        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.Null(_runtime.Scenes.GetSceneByBuildIndex(0));
        Assert.False(loader.IsLive());
    }

    [Fact]
    public void AdditiveMode_GameSceneBecomesActiveWhenItsLoadCompletes()
    {
        var loader = StartUp(1.0f, "Additive");
        _runtime.RunFor(1.1);
        var e = Assert.Single(_events);
        Assert.Equal(LoadSceneMode.Additive, e.Op.Mode);
        // Still the start-up scene: the held load must not change the active scene before
        // activation is allowed.
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);

        e.Op.AllowSceneActivation = true;
        _runtime.Step();

        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(_runtime.Scenes.GetSceneByBuildIndex(0));
        Assert.True(loader.IsLive());
    }

    [Fact]
    public void Stream_DoesNotReplayToLateSubscribers()
    {
        var loader = StartUp(0.5f);
        _runtime.RunFor(1.0);
        Assert.Single(_events);

        var late = 0;
        using var subscription = loader.OnSceneLoadStarted.Subscribe(_ => late++);
        // Reaches about 5 s in all, beyond the 3 s forced start, so this also catches a second
        // load.
        _runtime.RunFor(4.0);

        Assert.Equal(0, late);
        Assert.Single(_events);
    }

    [Fact]
    public void AuthoredTimesAndScene_AreUsed()
    {
        // The 10 s video cannot end first, so the authored 1.5 s decides. Scene 0 differs from the
        // index 1 loaded by default, which shows that the field is read.
        StartUp(10f, extraFields: """, "_forceStartLoadingTime": 1.5, "_sceneActivationWaitTimeAfterVideo": 0.25, "_sceneToLoad": 0""");
        var begin = StartTime;
        _runtime.RunFor(1.6);

        var e = Assert.Single(_events);
        Assert.InRange(e.Time - begin, 1.5 - Frame, 1.5 + Frame * 1.5);
        Assert.Equal(0.25f, e.Wait);
        Assert.Equal(0, e.Op.BuildIndex);
    }

    [Fact]
    public void NoSplashPlayer_WarnsAndLoadsAtTheForcedStart()
    {
        // Builds its scene by hand because StartUp always includes a video player. _events
        // therefore stays empty, and the test counts events itself.
        _scenes = new TempScenes(_runtime, """
            { "objects": [ { "name": "Loader", "components": [ { "type": "Corvanth.Lite.Bootstrap.SceneLoader" } ] } ] }
            """, GameScene);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        var loader = _runtime.Scenes.FindFirst<SceneLoader>()!;
        var count = 0;
        loader.OnSceneLoadStarted.Subscribe(_ => count++);

        _runtime.RunFor(3.1);

        Assert.Equal(1, count);
        Assert.Single(_log.Texts(LogLevel.Warning), w => w.Contains("no splash screen player", StringComparison.Ordinal));
    }
}
