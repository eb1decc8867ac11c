/*
 * Checks that the physics warm-up starts only during a scene load whose activation is held back,
 * and is over before that scene goes live. Each test drives a runtime with two empty scenes,
 * Startup at index 0 and Game at index 1. Frame steps the runtime and then hands it to the
 * warm-up, which judges the state of the load after the step.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Time;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

public sealed class PhysicsCodeWarmupTests : IDisposable
{
    private readonly TempScenes _scenes;
    private readonly Runtime _runtime = new(new TestClock());
    private readonly PhysicsCodeWarmup _warmup = new();

    public PhysicsCodeWarmupTests()
    {
        _scenes = new TempScenes(_runtime, TempScenes.EmptyNamed("Startup"), TempScenes.EmptyNamed("Game"));
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _scenes.Dispose();
    }

    private void Frame()
    {
        _runtime.Step();
        _warmup.AfterFrame(_runtime);
    }

    [Fact]
    public void AfterFrame_HeldLoad_StartsOnceReadyAndHasFinishedBeforeTheLoadActivates()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        Assert.False(_warmup.HasStarted);
        var load = _runtime.Scenes.LoadSceneAsync(1);
        load.AllowSceneActivation = false;
        Frame();
        Frame();
        Assert.True(_warmup.HasStarted);

        load.AllowSceneActivation = true;
        // Called without a Step, so the allowed load has had no frame in which to activate. The
        // warm-up must be finished by the end of this call.
        _warmup.AfterFrame(_runtime);

        Assert.True(_warmup.IsFinished);
        Assert.False(load.IsDone);
        Frame();
        Assert.True(load.IsDone);
    }

    [Fact]
    public void AfterFrame_LoadsThatAreNotHeld_StartNothing()
    {
        _runtime.Scenes.LoadScene(0);
        Frame();
        _runtime.Scenes.LoadSceneAsync(1);
        Frame();
        Frame();

        Assert.False(_warmup.HasStarted);
    }
}
