/*
 * Checks the runtime as a whole: the order of phases within one step, the systems a new runtime
 * starts with, when physics steps, and what disposal releases. The order test lets systems and
 * components append to one shared list, so the list's order is the order of the calls. Scene
 * objects are made without naming a runtime, yet the runtime's step runs their components, so a
 * runtime must exist before they are created. xUnit makes a new instance of the class per test,
 * which gives each test its own runtime and list.
 */
using System.Collections;
using System.Numerics;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Timers;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Tests;

public sealed class RuntimeTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly List<string> _calls = [];

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Stands in for a system of any phase; its name in the shared list shows when that phase ran.
    /// </summary>
    private sealed class Recording(List<string> calls, string name) : IFrameSystem
    {
        public void RunFrame(Runtime runtime) => calls.Add(name);
    }

    /// <summary>Notes each of its calls in the frame it was made in; destroys its victim in its first frame call.</summary>
    private sealed class PhaseProbe : Component
    {
        /// <summary>
        /// The tween's setter may be called more than once, so this keeps its entry in the list to
        /// a single one.
        /// </summary>
        private bool _tweened;

        public List<string> Calls { get; set; } = [];

        public SceneObject? Victim { get; set; }

        protected internal override void OnFirstFrame()
        {
            Calls.Add("first");
            // With a delay of 0 the call still does not run at once: the test expects "timer"
            // after "frame", in the same step.
            ScheduleCall(nameof(Timer), 0f);
            StartRoutine(AtEndOfFrame());
            // Start and end values are both 1 because only the time of the setter call matters,
            // not the value.
            Tween.To(() => 0f, _ =>
            {
                if (!_tweened)
                    Calls.Add("tween");
                _tweened = true;
            }, 1f, 1f, this);
        }

        protected internal override void OnFrame()
        {
            Calls.Add("frame");
            // Destroy is asked for during the frame call, but the victim's OnDestroyed is expected
            // as the last entry, after the end of the frame. Clearing Victim keeps later frames
            // from destroying it again.
            Victim?.Destroy();
            Victim = null;
        }

        private void Timer() => Calls.Add("timer");

        private IEnumerator AtEndOfFrame()
        {
            yield return Wait.EndOfFrame;
            Calls.Add("end of frame");
        }
    }

    private sealed class Doomed : Component
    {
        public List<string> Calls { get; set; } = [];

        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Step_RunsThePhasesInTheFrameOrder()
    {
        // The systems are added in the reverse of the order in which they should run, so a runtime
        // that followed the order of adding would fail.
        _runtime.Systems.Add(FramePhase.Draw, new Recording(_calls, "draw"));
        _runtime.Systems.Add(FramePhase.Cameras, new Recording(_calls, "cameras"));
        _runtime.Systems.Add(FramePhase.Physics, new Recording(_calls, "physics"));
        _runtime.Systems.Add(FramePhase.Input, new Recording(_calls, "input"));
        var doomed = new SceneObject("doomed");
        // Calls must be replaced by the shared list before the step; the component's own default
        // list is not looked at by the test.
        doomed.AddComponent<Doomed>().Calls = _calls;
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        probe.Calls = _calls;
        probe.Victim = doomed;

        _runtime.Step();

        Assert.Equal(["input", "first", "frame", "timer", "tween", "physics", "cameras", "draw", "end of frame", "destroyed"], _calls);
    }

    [Fact]
    public void NewRuntime_HasTheEngineSystemsInTheirPhases()
    {
        Assert.Equal([_runtime.Input], _runtime.Systems[FramePhase.Input]);
        Assert.Equal([_runtime.PhysicsWorld], _runtime.Systems[FramePhase.Physics]);
        Assert.Equal([_runtime.CameraBrain], _runtime.Systems[FramePhase.Cameras]);
        Assert.Empty(_runtime.Systems[FramePhase.Draw]);
    }

    [Fact]
    public void PhysicsWorld_WithoutBodyOrCollider_DoesNotStep()
    {
        _runtime.StepFrames(10);
        // An empty world skips its steps, and the ten idle frames are not made up for later: after
        // three more frames the count is 3, not 13.
        Assert.Equal(0, _runtime.PhysicsWorld.StepCount);

        // A collider without a body is enough to make the world step.
        new SceneObject("box").AddComponent<BoxCollider>();
        _runtime.StepFrames(3);

        Assert.Equal(3, _runtime.PhysicsWorld.StepCount);
    }

    public sealed class DisposableService : IDisposable
    {
        public bool IsDisposed { get; private set; }

        public void Dispose() => IsDisposed = true;
    }

    private sealed class DisposableInstaller : Installer
    {
        public override void InstallBindings(InstallContext context) => context.BindSingleton<DisposableService>();
    }

    [Fact]
    public void Dispose_DisposesWhatTheApplicationContainerMade()
    {
        var runtime = new Runtime(new TestClock());
        runtime.Injection.AddApplicationInstaller(new DisposableInstaller());
        // The service has to be resolved before disposal, since the test is about an instance the
        // container made itself.
        var service = runtime.Injection.BuildApplication().Resolve<DisposableService>();

        runtime.Dispose();

        Assert.True(service.IsDisposed);
        // Injection itself can still be reached after disposal; reading its Application is what
        // throws.
        Assert.Throws<ObjectDisposedException>(() => runtime.Injection.Application);
    }


    [Fact]
    public void Dispose_ReleasesThePhysicsWorld()
    {
        var runtime = new Runtime(new TestClock());
        // The collider gives the physics world something to hold before it is released.
        var box = new SceneObject("box").AddComponent<BoxCollider>();
        box.Size = Vector3.One;

        runtime.Dispose();

        Assert.Throws<ObjectDisposedException>(() => runtime.PhysicsWorld.Simulate(1f / 60f));
    }
}
