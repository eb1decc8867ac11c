/*
 * Checks routines, iterators that a component starts and the runtime carries on with after each
 * yielded wait. Waits is the usual subject: it yields one wait a given number of times and notes
 * its progress in _steps, which a test compares after stepping the runtime. Frames last a quarter
 * of a second, so 1 s is four frames. A routine ends by running out, by throwing, by
 * StopAllRoutines, or when its component is disabled or destroyed.
 */
using System.Collections;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Timers;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Tests.Timers;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock(0.25f));
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _steps = [];

    public void Dispose()
    {
        // The runtime goes first, so anything it logs while shutting down still reaches the
        // capture.
        _runtime.Dispose();
        _log.Dispose();
    }

    private sealed class Host : Component
    {
        /// <summary>
        /// A factory, not an iterator: the test sets it after AddComponent, and OnFirstFrame calls
        /// it in the next Step.
        /// </summary>
        public Func<IEnumerator>? OnFirst { get; set; }
        public List<string>? Frames { get; set; }

        protected internal override void OnFirstFrame()
        {
            if (OnFirst is not null)
                StartRoutine(OnFirst());
        }

        protected internal override void OnFrame() => Frames?.Add("frame " + Runtime.Time.FrameCount);
    }

    private Host MakeHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Notes a step before each yield and done after the last one, so done needs as many resumes as
    /// times says. The same wait object is yielded each time.
    /// </summary>
    private IEnumerator Waits(object? wait, int times)
    {
        for (var i = 0; i < times; i++)
        {
            _steps.Add("step " + i);
            yield return wait;
        }
        _steps.Add("done");
    }

    [Fact]
    public void StartRoutine_RunsAtOnceUpToItsFirstWait()
    {
        var host = MakeHost();

        host.StartRoutine(Waits(null, 2));

        Assert.Equal(["step 0"], _steps);
    }

    [Fact]
    public void YieldNull_ResumesOncePerFrame()
    {
        var host = MakeHost();
        var routine = host.StartRoutine(Waits(null, 2));

        _runtime.Step();
        Assert.Equal(["step 0", "step 1"], _steps);
        _runtime.Step();

        Assert.Equal(["step 0", "step 1", "done"], _steps);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void YieldNull_FromARoutineStartedInAFrameCall_WaitsForTheNextFrame()
    {
        var host = MakeHost();
        host.OnFirst = () => Waits(null, 1);

        // The routine starts inside this Step, and the frame it starts in must not count as its
        // wait.
        _runtime.Step();
        Assert.Equal(["step 0"], _steps);
        _runtime.Step();

        Assert.Equal(["step 0", "done"], _steps);
    }

    [Theory]
    // time scale, real seconds, finished
    [InlineData(1f, 0.75, false)]
    [InlineData(1f, 1.0, true)]
    [InlineData(1f / 3f, 2.75, false)]
    [InlineData(1f / 3f, 3.0, true)]
    [InlineData(0f, 30.0, false)]
    public void WaitSeconds_CountsGameTime(float timeScale, double realSeconds, bool finished)
    {
        var host = MakeHost();
        _runtime.Time.TimeScale = timeScale;

        // At scale 1/3 a frame adds 0.25 / 3 s of game time: eleven frames (2.75 s) reach about
        // 0.92 s and twelve reach 1 s.
        host.StartRoutine(Waits(new WaitSeconds(1f), 1));
        _runtime.RunFor(realSeconds);

        Assert.Equal(finished, _steps.Contains("done"));
    }

    [Fact]
    public void WaitSecondsRealtime_UnderTimeScaleZero_Resumes()
    {
        var host = MakeHost();
        _runtime.Time.TimeScale = 0f;

        host.StartRoutine(Waits(new WaitSeconds(1f, realtime: true), 1));
        _runtime.RunFor(1.0);

        Assert.Contains("done", _steps);
    }

    [Fact]
    public void WaitEndOfFrame_ResumesAfterTweensInTheSameFrame()
    {
        var host = MakeHost();
        var value = 0f;
        Tween.To(() => value, v => { value = v; _steps.Add("tween"); }, 1f, 10f);
        _runtime.Step();
        // Drops the notes of the warm-up frame, leaving one frame's order to compare.
        _steps.Clear();

        host.StartRoutine(Waits(Wait.EndOfFrame, 1));
        _runtime.Step();

        Assert.Equal(["step 0", "tween", "done"], _steps);
    }

    [Fact]
    public void WaitEndOfFrame_Repeated_ResumesOncePerFrame()
    {
        var host = MakeHost();
        host.StartRoutine(Waits(Wait.EndOfFrame, 3));

        // Step 0 ran at the start and each frame adds one; a wait renewed at the end of a frame
        // must hold until the next frame's end.
        _runtime.StepFrames(2);

        Assert.Equal(["step 0", "step 1", "step 2"], _steps);
    }

    [Fact]
    public void DisabledComponent_StopsItsRoutines()
    {
        var host = MakeHost();
        var routine = host.StartRoutine(Waits(null, 5));

        host.Enabled = false;
        _runtime.StepFrames(2);
        // Disabling ended the routine for good, so enabling again resumes nothing.
        host.Enabled = true;
        _runtime.StepFrames(2);

        Assert.Equal(["step 0"], _steps);
        Assert.True(routine.IsFinished);
        Assert.Equal(0, _runtime.Timers.RoutineCount);
    }

    [Fact]
    public void DestroyedComponent_StopsItsRoutines()
    {
        var host = MakeHost();
        host.StartRoutine(Waits(new WaitSeconds(0.25f), 5));

        host.SceneObject.Destroy();
        _runtime.StepFrames(3);

        Assert.Equal(["step 0"], _steps);
    }

    [Fact]
    public void StopAllRoutines_StopsOnlyThisComponentsRoutines()
    {
        var a = MakeHost();
        var b = MakeHost();
        a.StartRoutine(Waits(null, 3));
        var other = b.StartRoutine(OtherSteps());

        a.StopAllRoutines();
        _runtime.StepFrames(2);

        Assert.Equal(["step 0"], _steps);
        Assert.False(other.IsFinished);
    }

    /// <summary>
    /// Never ends by itself, so IsFinished can turn true only if something stops it.
    /// </summary>
    private static IEnumerator OtherSteps()
    {
        while (true)
            yield return null;
    }

    [Fact]
    public void StartRoutine_OnAnInactiveComponent_WarnsAndDoesNotRun()
    {
        var host = MakeHost();
        host.Enabled = false;

        var routine = host.StartRoutine(Waits(null, 1));

        Assert.Empty(_steps);
        // The caller still gets a routine object, one that has already finished.
        Assert.True(routine.IsFinished);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void FailingRoutine_IsLoggedAndStops()
    {
        var host = MakeHost();
        var routine = host.StartRoutine(Failing());

        _runtime.StepFrames(2);

        Assert.True(routine.IsFinished);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("routine broke", StringComparison.Ordinal));
    }

    private static IEnumerator Failing()
    {
        // Moves the failure into a later frame, where the runtime resumes the routine, and out of
        // the StartRoutine call.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
