/*
 * Pins down the order in which a component's lifecycle hooks run as objects are created,
 * activated, disabled, destroyed and stepped through frames. Tests build objects through Make,
 * whose Recorder appends "name:hook" to a list the test owns, then advance the runtime by hand and
 * compare that list with the expected sequence. The recorder reaches the list through a static
 * field, which the constructor sets and Dispose clears. Clearing the list after set-up leaves just
 * the calls under test.
 */
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _calls = [];

    public LifecycleTests() => Recorder.Sink = _calls;

    /// <summary>
    /// Disposing the runtime runs the quit, disable and destruction hooks of what is left, so it
    /// comes before the sink and the log capture are given up. The quit test has already disposed
    /// the runtime by then, so a second disposal has to be harmless.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        Recorder.Sink = null;
        _log.Dispose();
    }

    // Creation and enable calls run while the component is being added, so the recorder writes to the test's list from the start.
    private sealed class Recorder : Component
    {
        /// <summary>
        /// One value per thread, so tests running in parallel on other threads do not write into
        /// each other's lists. While it is null, Add drops the call.
        /// </summary>
        [ThreadStatic]
        public static List<string>? Sink;

        public Action<Recorder>? OnFirst { get; set; }
        public Action<Recorder>? OnEach { get; set; }

        private void Add(string hook) => Sink?.Add(Name + ":" + hook);

        protected internal override void OnCreate() => Add("create");
        protected internal override void OnEnable() => Add("enable");
        protected internal override void OnDisable() => Add("disable");

        protected internal override void OnFirstFrame()
        {
            Add("first");
            OnFirst?.Invoke(this);
        }

        protected internal override void OnFrame()
        {
            Add("frame");
            OnEach?.Invoke(this);
        }

        protected internal override void OnApplicationQuit() => Add("quit");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    /// <summary>
    /// The active state is set before the component is added, because AddComponent runs the
    /// creation and enable hooks at once on an active object. In the other order an inactive
    /// object's recorder would already have been created.
    /// </summary>
    private Recorder Make(string name, SceneObject? parent = null, bool active = true)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(active);
        return obj.AddComponent<Recorder>();
    }

    [Fact]
    public void NewObject_CreationAndEnableCallsRunAtOnce()
    {
        Make("a");

        Assert.Equal(["a:create", "a:enable"], _calls);
    }

    [Fact]
    public void Component_OverItsLife_GetsFirstFrameThenFramesThenDisableAndDestruction()
    {
        var a = Make("a");
        _calls.Clear();

        // The first frame gives "first" and "frame", the second just "frame". Destroy then ends
        // liveness at once but adds no call until the next step.
        _runtime.StepFrames(2);
        a.SceneObject.Destroy();
        Assert.False(a.IsLive());
        Assert.Equal(["a:first", "a:frame", "a:frame"], _calls);

        _runtime.Step();
        Assert.Equal(["a:first", "a:frame", "a:frame", "a:disable", "a:destroyed"], _calls);
        _runtime.Step();
        // Three frame entries plus disable and destroyed make five; a further step must not repeat
        // the removal.
        Assert.Equal(5, _calls.Count);
    }

    [Fact]
    public void FrameCalls_RunInTheOrderComponentsStarted()
    {
        Make("a");
        Make("b");
        // This step uses up the first-frame calls, so the next one shows frame calls alone.
        _runtime.Step();
        _calls.Clear();

        _runtime.Step();

        Assert.Equal(["a:frame", "b:frame"], _calls);
    }

    [Fact]
    public void ObjectCreatedDuringAFrameCall_StartsInTheNextFrame()
    {
        var a = Make("a");
        _calls.Clear();
        a.OnEach = _ =>
        {
            Make("b");
            // Without this reset the second step would create another "b" and add its calls to the
            // expected list.
            a.OnEach = null;
        };

        _runtime.Step();
        Assert.Equal(["a:first", "a:frame", "b:create", "b:enable"], _calls);
        _calls.Clear();

        _runtime.Step();
        // The waiting first-frame call of "b" comes before the frame call of "a", although "a"
        // started earlier: first-frame calls are finished before frame calls begin.
        Assert.Equal(["b:first", "a:frame", "b:frame"], _calls);
    }

    [Fact]
    public void ObjectCreatedDuringAFirstFrameCall_StartsInTheSameFrame()
    {
        var a = Make("a");
        _calls.Clear();
        // The object is added while first-frame calls are still being run, and that pass picks it
        // up. So "b:first" still comes ahead of "a:frame".
        a.OnFirst = _ => Make("b");

        _runtime.Step();

        Assert.Equal(["a:first", "b:create", "b:enable", "b:first", "a:frame", "b:frame"], _calls);
    }

    [Fact]
    public void ObjectDestroyedDuringAFrame_GetsNoMoreCallsAndIsRemovedAtTheFrameEnd()
    {
        var a = Make("a");
        var b = Make("b");
        _runtime.Step();
        _calls.Clear();
        // "a" started first, so it destroys "b" before the turn of "b" in the same frame. Liveness
        // is already false inside the hook, while the disable and destroyed calls wait for the end
        // of the frame.
        a.OnEach = _ =>
        {
            b.SceneObject.Destroy();
            _calls.Add(b.IsLive() ? "b live" : "b absent");
        };

        _runtime.Step();

        Assert.Equal(["a:frame", "b absent", "b:disable", "b:destroyed"], _calls);
    }

    [Fact]
    public void ObjectCreatedAndDestroyedInTheSameFrame_NeverGetsAFrameCall()
    {
        var a = Make("a");
        _calls.Clear();
        a.OnEach = _ =>
        {
            // Creation and enabling run inside Make, so they are recorded even though the object
            // is destroyed straight after. Removal follows at the end of the first frame, before
            // the second "a:frame".
            Make("b").SceneObject.Destroy();
            a.OnEach = null;
        };

        _runtime.StepFrames(2);

        Assert.Equal(["a:first", "a:frame", "b:create", "b:enable", "b:disable", "b:destroyed", "a:frame"], _calls);
    }

    [Fact]
    public void InactiveObject_WaitsForActivationToBeCreated()
    {
        var a = Make("a", active: false);
        _runtime.Step();
        Assert.Empty(_calls);

        a.SceneObject.SetActive(true);
        _runtime.Step();
        // Switching off and on between two frames gives one disable and one enable at once.
        // Neither create nor first comes again, as those run once in a component's life.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        _runtime.Step();

        Assert.Equal(["a:create", "a:enable", "a:first", "a:frame", "a:disable", "a:enable", "a:frame"], _calls);
    }

    [Fact]
    public void DisabledComponent_GetsNoFrameCallsUntilEnabledAgain()
    {
        var a = Make("a");
        _runtime.Step();
        _calls.Clear();

        a.Enabled = false;
        _runtime.Step();
        // Enabling again does not bring back the first-frame call, since "a" had it before the
        // list was cleared.
        a.Enabled = true;
        _runtime.Step();

        Assert.Equal(["a:disable", "a:enable", "a:frame"], _calls);
    }

    [Fact]
    public void DestroyedParent_TakesItsChildrenWithIt()
    {
        var parent = Make("parent");
        var child = Make("child", parent.SceneObject);
        _runtime.Step();
        _calls.Clear();

        parent.SceneObject.Destroy();
        Assert.False(child.IsLive());
        Assert.False(child.SceneObject.IsLive());
        // Inactive objects are included in the search, so a null result can come only from the
        // destruction and not from a filter on active state.
        Assert.Null(parent.SceneObject.GetComponentInChildren<Recorder>(includeInactive: true));
        _runtime.Step();

        // The parent gets both its calls before the child gets any.
        Assert.Equal(["parent:disable", "parent:destroyed", "child:disable", "child:destroyed"], _calls);
        Assert.Empty(_runtime.Scenes.ActiveScene.RootObjects);
    }

    private sealed class UniqueHolder : Component
    {
        [ThreadStatic]
        public static UniqueHolder? Instance;

        public bool Kept { get; private set; }

        protected internal override void OnCreate()
        {
            // A plain null check would not do: the static field still refers to a destroyed
            // holder, which has to count as absent so that a new one can take its place.
            if (Instance.IsLive())
            {
                // The newcomer destroys its own object from inside its creation hook. AddComponent
                // still returns the component, which lets the test see that Kept stayed false.
                SceneObject.Destroy();
                return;
            }
            Instance = this;
            Kept = true;
        }
    }

    [Fact]
    public void UniqueInstance_ADestroyedHolderCountsAsAbsent()
    {
        // The static field outlives a test on its thread, so it is cleared here and again at the
        // end.
        UniqueHolder.Instance = null;
        var first = new SceneObject("first").AddComponent<UniqueHolder>();
        var duplicate = new SceneObject("duplicate").AddComponent<UniqueHolder>();
        Assert.True(first.Kept);
        Assert.False(duplicate.Kept);
        Assert.False(duplicate.SceneObject.IsLive());

        first.SceneObject.Destroy(); // not yet removed: the next holder must still take over
        var next = new SceneObject("next").AddComponent<UniqueHolder>();

        Assert.True(next.Kept);
        Assert.Same(next, UniqueHolder.Instance);
        UniqueHolder.Instance = null;
    }

    [Fact]
    public void DestroyedComponent_IsAbsentAtOnceFromLookups()
    {
        var a = Make("a");
        var obj = a.SceneObject;

        a.Destroy();

        Assert.False(a.IsLive());
        Assert.True(obj.IsLive());
        Assert.Null(obj.GetComponent<Recorder>());
        // No step has run since Destroy, so the lookups themselves must skip a component that is
        // waiting for removal.
        Assert.Empty(_runtime.Scenes.FindAll<Recorder>());
        // The casts give null a type, and the call must answer false instead of throwing.
        Assert.False(((Component?)null).IsLive());
        Assert.False(((SceneObject?)null).IsLive());
    }

    [Fact]
    public void FailingHook_IsLoggedWithPhaseAndObject_AndTheFrameGoesOn()
    {
        var a = Make("a");
        var b = Make("b");
        // "a" runs before "b", so "b:frame" in the list proves that the exception did not cut the
        // frame short.
        a.OnEach = _ => throw new InvalidOperationException("broken");

        _runtime.Step();

        Assert.Contains("b:frame", _calls);
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("frame of Recorder on 'a' failed", error.Text, StringComparison.Ordinal);
        Assert.Contains("broken", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_RunsApplicationQuitBeforeAnyDestruction()
    {
        Make("a");
        _runtime.Step();
        _calls.Clear();

        _runtime.Dispose();

        Assert.Equal(["a:quit", "a:disable", "a:destroyed"], _calls);
    }
}
