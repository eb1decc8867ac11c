/*
 * Checks that a timer made without a provider follows the runtime's scaled game time once
 * UseAsObservableDefaults has run. The test saves the three process-wide settings, lets the
 * runtime replace them, drives the timer by stepping frames, and restores the settings in a
 * finally block. The collection definition turns off parallel runs, so no other test sees the
 * swapped values.
 */
using R3;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Reactive;

[CollectionDefinition(nameof(ObservableDefaultsCollection), DisableParallelization = true)]
public sealed class ObservableDefaultsCollection;

// R3's defaults are process-wide, so this runs alone and puts them back.
[Collection(nameof(ObservableDefaultsCollection))]
public sealed class ObservableDefaultsTests
{
    [Fact]
    public void UseAsObservableDefaults_MakesDefaultTimersRunOnTheEngineClock()
    {
        var frameProvider = ObservableSystem.DefaultFrameProvider;
        var timeProvider = ObservableSystem.DefaultTimeProvider;
        var handler = ObservableSystem.GetUnhandledExceptionHandler();
        using var runtime = new Runtime(new TestClock(0.25f));
        try
        {
            runtime.Reactive.UseAsObservableDefaults();
            var fired = false;
            using var _ = Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired = true);

            runtime.Time.TimeScale = 0f;
            // Two real seconds at scale 0 add no game time, so the one-second timer must still be
            // pending.
            runtime.RunFor(2.0);
            Assert.False(fired);
            runtime.Time.TimeScale = 1f;
            runtime.RunFor(1.0);

            Assert.True(fired);
            Assert.Same(runtime.Reactive.FrameProvider, ObservableSystem.DefaultFrameProvider);
        }
        finally
        {
            ObservableSystem.DefaultFrameProvider = frameProvider;
            ObservableSystem.DefaultTimeProvider = timeProvider;
            ObservableSystem.RegisterUnhandledExceptionHandler(handler);
        }
    }
}
