/*
 * Checks that the real clock is in its start-up mode from Begin until the game scene, index 1, has
 * loaded, and that other clocks are not touched. The clock is kept in a field of its own beside
 * the runtime built on it, so the tests can read StartingUp directly.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Time;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

public sealed class StartupClockTests : IDisposable
{
    private readonly TempScenes _scenes;
    private readonly RealClock _clock = new();
    private readonly Runtime _runtime;

    public StartupClockTests()
    {
        _runtime = new Runtime(_clock);
        _scenes = new TempScenes(_runtime, TempScenes.EmptyNamed("Startup"), TempScenes.EmptyNamed("Game"));
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _scenes.Dispose();
    }

    [Fact]
    public void Begin_UncappedThroughTheStartupScene_CappedOnceTheGameSceneLoads()
    {
        StartupClock.Begin(_runtime);
        Assert.True(_clock.StartingUp);

        _runtime.Scenes.LoadScene(0);
        _runtime.StepFrames(3);
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.True(_clock.StartingUp);

        // An asynchronous load is not active at once, so three frames are run before looking at
        // the active scene.
        _runtime.Scenes.LoadSceneAsync(1);
        _runtime.StepFrames(3);
        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.False(_clock.StartingUp);
    }

    [Fact]
    public void AfterFrame_BeforeTheLimit_KeepsTheStartup()
    {
        StartupClock.Begin(_runtime);
        _runtime.Step();
        StartupClock.AfterFrame(_runtime);

        // Confirms the premise on real time: the single frame ended within the limit, so
        // AfterFrame had no cause to end the start-up.
        Assert.True(_runtime.Time.RealTimeSinceStartup < StartupClock.LimitSeconds);
        Assert.True(_clock.StartingUp);
    }

    [Fact]
    public void Begin_OnATestClock_LeavesItAlone()
    {
        using var runtime = new Runtime(new TestClock(0.5f));
        StartupClock.Begin(runtime);
        runtime.StepFrames(2);
        StartupClock.AfterFrame(runtime);

        // Two steps of 0.5 s still add up to 1.0 s, so neither Begin nor AfterFrame changed how
        // the test clock runs.
        Assert.Equal(1.0, runtime.Time.RealTimeSinceStartup, 5);
    }
}
