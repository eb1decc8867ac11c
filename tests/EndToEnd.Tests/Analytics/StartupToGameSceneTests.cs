/*
 * Drives the start-up scene frame by frame on a test clock until build index 1 is active, then
 * reads the client events file to see which analytics calls arrived. Both tests register the
 * start-up hooks before loading scene 0, and step a few more frames after activation before
 * checking results. Each test gets its own platform and runtime, but the analytics queue is
 * static, so it is cleared before and after.
 */
using Corvanth.Analytics;
using Stackfire.Clients;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Startup;
using Stackfire.Engine.Time;
using Stackfire.Engine.Video;

namespace Stackfire.EndToEnd.Tests.Analytics;

/// <summary>
/// The shipped start-up scene, headless: splash, the game scene loading behind it, analytics initialised
/// on the load event, the game scene activated after the wait, and the first level's start reaching the
/// GameAnalytics client (as recorded in the client events file).
/// </summary>
[Collection(AnalyticsQueue.Name)]
public sealed class StartupToGameSceneTests : IDisposable
{
    private readonly TestPlatform _data = new("device-e2e");
    private readonly Runtime _runtime = new(new TestClock(1f / 60f));

    public StartupToGameSceneTests()
    {
        // Events left queued by an earlier test could be sent at initialisation and shift the
        // record positions asserted below.
        AnalyticsManager.ClearQueue();
        _runtime.Scenes.BuildList = BuildList.Load();
    }

    public void Dispose()
    {
        // The runtime is disposed first, while the platform it ran on is still in place.
        _runtime.Dispose();
        _data.Dispose();
        AnalyticsManager.ClearQueue();
    }

    [Fact]
    public void StartupScene_SplashThenGameScene_EventsFileShowsIdInitializationThenLevelOneStart()
    {
        StartupHooks.RunWhenFirstSceneLoads(_runtime, [typeof(DeveloperOptions).Assembly]);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);
        var splash = _runtime.Scenes.FindFirst<VideoPlayer>()!;
        Assert.True(splash.IsPlaying);
        // Loading starts at the splash's end or at the forced start after 3 s; activation follows 1 s later.
        var expectedActivation = Math.Min(splash.Clip!.Duration, 3.0) + 1.0;
        Assert.NotNull(DeveloperOptions.Current);

        // The 10 s limit on the runtime's clock ends the loop if activation never happens; the
        // build index assertion then reports it.
        while (_runtime.Scenes.ActiveScene.BuildIndex != 1 && _runtime.Time.RealTimeSinceStartup < 10)
            _runtime.Step();
        // Taken before the five extra frames, which at 1/60 s each would add about 0.08 s to the
        // measured time.
        var activatedAt = _runtime.Time.RealTimeSinceStartup;
        _runtime.StepFrames(5);

        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        // A 2 s clip would give an expected activation at 3 s, a 5 s clip at 4 s because of the
        // forced start.
        Assert.InRange(activatedAt, expectedActivation - 0.05, expectedActivation + 0.15);
        var gameAnalytics = ClientEventLog.Read(_data.File(ClientEventLog.FileName)).Where(r => r.Client == "GameAnalytics").ToList();
        // Checked before indexing, so a short list fails with the calls that did arrive.
        Assert.True(gameAnalytics.Count >= 3, string.Join(", ", gameAnalytics.Select(r => r.Call)));
        // The identifier is expected as the hash of the platform's device id, and ahead of
        // Initialize.
        Assert.Equal(("SetCustomId", SHA256Util.Hash("device-e2e")), (gameAnalytics[0].Call, gameAnalytics[0].Argument("customId")));
        Assert.Equal("Initialize", gameAnalytics[1].Call);
        Assert.Equal(
            ("NewProgressionEvent", "Start", "1", (string?)null),
            (gameAnalytics[2].Call, gameAnalytics[2].Argument("status"), gameAnalytics[2].Argument("progression01"), gameAnalytics[2].Argument("score")));
        var host = _runtime.Scenes.FindFirst<GameAnalyticsHost>()!;
        Assert.Equal("GameAnalytics", host.SceneObject.Name);
        Assert.True(host.IsInitialized);
    }

    [Fact]
    public void DeveloperOptions_TestEventInTheGameScene_ReachesTheClientThroughTheSharedManager()
    {
        StartupHooks.RunWhenFirstSceneLoads(_runtime, [typeof(DeveloperOptions).Assembly]);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        while (_runtime.Scenes.ActiveScene.BuildIndex != 1 && _runtime.Time.RealTimeSinceStartup < 10)
            _runtime.Step();
        _runtime.StepFrames(5);

        DeveloperOptions.Current!.SendCustomEventWithValue();

        // The event just sent must be the file's last record, whatever the start-up wrote before
        // it.
        var last = ClientEventLog.Read(_data.File(ClientEventLog.FileName))[^1];
        Assert.Equal(("GameAnalytics", "NewDesignEvent", "Analytics:TestEvent:Value", "300"), (last.Client, last.Call, last.Argument("eventName"), last.Argument("eventValue")));
    }
}
