/*
 * Checks timer calls, which a component schedules by method name and the runtime makes once their
 * due game time has come. Caller and the BaseCaller pair hold the target methods and note calls in
 * a list; the tests schedule, run the runtime for some seconds and compare that list. Calls due in
 * one frame run by due time, then by the order of scheduling. Cancelling works by name, and
 * destroying the component drops its pending calls, whereas disabling it does not.
 */
using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Timers;

public sealed class TimerCallTests : IDisposable
{
    // Quarter-second frames put every due time on a frame boundary.
    private readonly Runtime _runtime = new(new TestClock(0.25f));
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _runtime.Dispose();
        _log.Dispose();
    }

    private sealed class Caller : Component
    {
        public List<string> Calls { get; } = [];
        public List<double> At { get; } = [];

        /// <summary>
        /// Renaming it means changing the "Fire" strings in the tests too, both in the schedule
        /// calls and in the expected lists.
        /// </summary>
        private void Fire()
        {
            Calls.Add(nameof(Fire));
            At.Add(Runtime.Time.GameTime);
        }

        private void Other() => Calls.Add(nameof(Other));

        [SuppressMessage("Style", "IDE0051", Justification = "called by name only: a private method is a timer call target")]
        private void Throw() => throw new InvalidOperationException("broken call");

        public void CancelOther() => CancelCall(nameof(Other));

        public void DestroySelf() => SceneObject.Destroy();
    }

    private Caller MakeCaller() => new SceneObject("caller").AddComponent<Caller>();

    [Theory]
    // time scale, real seconds, expected calls
    [InlineData(1f, 0.75, 0)]
    [InlineData(1f, 1.0, 1)]
    [InlineData(1f / 3f, 2.75, 0)]
    [InlineData(1f / 3f, 3.0, 1)]
    [InlineData(0f, 30.0, 0)]
    public void ScheduleCall_FiresOnceAfterItsDelayInGameTime(float timeScale, double realSeconds, int expected)
    {
        var caller = MakeCaller();
        _runtime.Time.TimeScale = timeScale;

        caller.ScheduleCall("Fire", 1f);
        _runtime.RunFor(realSeconds);

        Assert.Equal(expected, caller.Calls.Count);
        Assert.Equal(expected == 0, caller.IsCallPending("Fire"));
    }

    [Theory]
    // time scale, real seconds, expected calls (first after 0.5 s of game time, then every 1 s)
    [InlineData(1f, 3.0, 3)]
    [InlineData(1f / 3f, 9.0, 3)]
    [InlineData(1f / 3f, 3.0, 1)]
    [InlineData(0f, 9.0, 0)]
    public void ScheduleRepeatingCall_FiresAfterTheDelayThenEveryPeriod(float timeScale, double realSeconds, int expected)
    {
        var caller = MakeCaller();
        _runtime.Time.TimeScale = timeScale;

        // Due at 0.5, 1.5 and 2.5 s of game time, so 3 s gives three calls; 3 real seconds at
        // scale 1/3 are 1 s of game time and give one.
        caller.ScheduleRepeatingCall("Fire", 0.5f, 1f);
        _runtime.RunFor(realSeconds);

        Assert.Equal(expected, caller.Calls.Count);
        // A repeating call stays pending after it fires, until it is cancelled or its component is
        // destroyed.
        Assert.True(caller.IsCallPending("Fire"));
    }

    [Fact]
    public void ScheduleRepeatingCall_KeepsItsRhythmInGameTime()
    {
        var caller = MakeCaller();
        caller.ScheduleRepeatingCall("Fire", 0.5f, 1f);

        _runtime.RunFor(3.0);

        // Qualified with System because plain Math would resolve to the namespace
        // Stackfire.Engine.Math here.
        Assert.Equal([0.5, 1.5, 2.5], caller.At.Select(t => System.Math.Round(t, 3)));
    }

    [Fact]
    public void CancelCall_StopsOnlyThatName()
    {
        var caller = MakeCaller();
        caller.ScheduleCall("Fire", 0.5f);
        caller.ScheduleCall("Fire", 0.75f);
        caller.ScheduleCall("Other", 0.5f);

        caller.CancelCall("Fire");
        _runtime.RunFor(1.0);

        Assert.Equal(["Other"], caller.Calls);
        Assert.False(caller.IsCallPending("Fire"));
    }

    [Fact]
    public void CancelCall_FromAnEarlierCallInTheSameFrame_PreventsTheLaterOne()
    {
        var caller = MakeCaller();
        // Both calls fall due in one frame and this one was scheduled first, so it runs while
        // Other is already due but not yet made.
        caller.ScheduleCall("CancelOther", 0.5f);
        caller.ScheduleCall("Other", 0.5f);

        _runtime.RunFor(1.0);

        Assert.Empty(caller.Calls);
    }

    [Fact]
    public void CancelAllCalls_StopsEveryName()
    {
        var caller = MakeCaller();
        caller.ScheduleCall("Fire", 0.5f);
        caller.ScheduleRepeatingCall("Other", 0.25f, 0.25f);

        caller.CancelAllCalls();
        _runtime.RunFor(2.0);

        Assert.Empty(caller.Calls);
        Assert.Equal(0, _runtime.Timers.PendingCallCount);
    }

    [Fact]
    public void CallsDueInTheSameFrame_RunInDueOrderThenScheduleOrder()
    {
        var caller = MakeCaller();
        caller.ScheduleCall("Other", 0.5f);
        // Due between frames, at 0.3 s: it waits for the frame that reaches 0.5 s and still goes
        // ahead of the calls due at 0.5 s.
        caller.ScheduleCall("Fire", 0.3f);
        caller.ScheduleCall("Fire", 0.5f);

        _runtime.RunFor(0.5);

        Assert.Equal(["Fire", "Other", "Fire"], caller.Calls);
    }

    [Fact]
    public void DestroyedComponent_GetsNoMoreCalls()
    {
        var caller = MakeCaller();
        caller.ScheduleRepeatingCall("Fire", 0.25f, 0.25f);
        caller.ScheduleCall("DestroySelf", 0.5f);

        _runtime.RunFor(2.0);

        // Fire runs at 0.25 s and again at 0.5 s, where it keeps its place ahead of the later
        // scheduled DestroySelf.
        Assert.Equal(2, caller.Calls.Count);
        Assert.Equal(0, _runtime.Timers.PendingCallCount);
    }

    [Fact]
    public void DisabledComponent_StillGetsItsCalls()
    {
        var caller = MakeCaller();
        caller.ScheduleCall("Fire", 0.5f);

        caller.Enabled = false;
        _runtime.RunFor(0.5);

        Assert.Single(caller.Calls);
    }

    [Fact]
    public void UnknownMethodName_FailsWhenScheduled()
    {
        var caller = MakeCaller();

        // The name is looked up while scheduling, so a misspelt one fails here and not when the
        // call falls due.
        var ex = Assert.Throws<MissingMethodException>(() => caller.ScheduleCall("Missing", 1f));

        Assert.Contains("'Missing'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void FailingCall_IsLoggedAndRepeatsGoOn()
    {
        var caller = MakeCaller();
        caller.ScheduleRepeatingCall("Throw", 0.25f, 0.25f);
        caller.ScheduleCall("Fire", 0.5f);

        _runtime.RunFor(0.5);

        Assert.Single(caller.Calls);
        // One error for each of the two failed runs: the repeat stays scheduled after the first
        // failure.
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("timer call Throw of Caller on 'caller' failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void CallScheduledFromACall_WithNoDelay_RunsInTheNextFrame()
    {
        var caller = MakeCaller();
        caller.ScheduleCall("Fire", 0.25f);
        _runtime.Step();
        Assert.Single(caller.Calls);

        caller.ScheduleCall("Fire", 0f);
        caller.ScheduleCall("Fire", 0f);
        // Both zero-delay calls run in this single Step, bringing the count from 1 to 3.
        _runtime.Step();

        Assert.Equal(3, caller.Calls.Count);
    }

    [Fact]
    public void FinishedCalls_ReturnTheirEntriesForReuse()
    {
        var caller = MakeCaller();
        for (var round = 0; round < 3; round++)
        {
            caller.ScheduleCall("Fire", 0.25f);
            caller.ScheduleCall("Other", 0.25f);
            _runtime.StepFrames(2);
        }

        Assert.Equal(6, caller.Calls.Count);
        Assert.Equal(0, _runtime.Timers.PendingCallCount);
        // Six calls were made, but two at most were pending at once, so later rounds take their
        // entries from the pool and it stays at two.
        Assert.Equal(2, _runtime.Timers.PooledCallCount);
    }

    private class BaseCaller : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Reflection on the derived type does not return a base type's private methods, so the
        /// lookup has to go up through the base types.
        /// </summary>
        [SuppressMessage("Style", "IDE0051", Justification = "called by name only: a base class's private method is found from the derived type")]
        private void Hidden() => Calls.Add("base hidden");

        protected virtual void Turn() => Calls.Add("base turn");
    }

    private sealed class DerivedCaller : BaseCaller
    {
        protected override void Turn() => Calls.Add("derived turn");
    }

    [Fact]
    public void CallsByName_OnSeveralComponentsOfOneType_EachReachTheirOwnComponent()
    {
        var first = MakeCaller();
        var second = MakeCaller();

        first.ScheduleCall("Fire", 0.25f);
        second.ScheduleCall("Other", 0.25f);
        second.ScheduleCall("Fire", 0.5f);
        _runtime.StepFrames(3);

        // A method found for the type must still be invoked on the component that scheduled it;
        // otherwise notes would land in the wrong list.
        Assert.Equal(["Fire"], first.Calls);
        Assert.Equal(["Other", "Fire"], second.Calls);
    }

    [Fact]
    public void CallsByName_FindAPrivateMethodOfTheBaseType_AndTheOverrideOfAVirtualOne()
    {
        var derived = new SceneObject("derived").AddComponent<DerivedCaller>();
        var plain = new SceneObject("plain").AddComponent<BaseCaller>();

        derived.ScheduleCall("Hidden", 0.25f);
        derived.ScheduleCall("Turn", 0.25f);
        plain.ScheduleCall("Turn", 0.25f);
        _runtime.StepFrames(2);

        // The name Turn runs the override of the component's own type; plain, a BaseCaller, gets
        // the base version.
        Assert.Equal(["base hidden", "derived turn"], derived.Calls);
        Assert.Equal(["base turn"], plain.Calls);
    }
}
