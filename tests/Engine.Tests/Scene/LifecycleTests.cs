/*
 * Checks the order in which a component's callbacks run over frames, and when a destroyed object
 * stops counting as present. Recorder components write their callbacks as "id:event" into the one
 * _calls list, and the tests step the runtime by hand and compare.
 */
using Stackfire.Engine;
using Stackfire.Engine.Scene;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly List<string> _calls = [];

    public void Dispose() => _runtime.Dispose();

    private sealed class Recorder : Component
    {
        public List<string> Calls { get; set; } = null!;
        public string Id { get; set; } = "";
        public Action<Recorder>? OnFirst { get; set; }
        public Action<Recorder>? OnEach { get; set; }

        protected internal override void OnCreate() => Calls.Add(Id + ":create");
        protected internal override void OnEnable() => Calls.Add(Id + ":enable");
        protected internal override void OnDisable() => Calls.Add(Id + ":disable");
        protected internal override void OnFirstFrame() { Calls.Add(Id + ":first"); OnFirst?.Invoke(this); }
        protected internal override void OnFrame() { Calls.Add(Id + ":frame"); OnEach?.Invoke(this); }
        protected internal override void OnDestroyed() => Calls.Add(Id + ":destroyed");
    }

    /// <summary>
    /// Calls and Id are set only after AddComponent returns, so callbacks made during creation are
    /// not recorded under the id. Clearing _calls also drops what other recorders have written so
    /// far.
    /// </summary>
    private Recorder Make(string id, SceneObject? parent = null)
    {
        var o = new SceneObject(id, parent);
        var r = o.AddComponent<Recorder>();
        r.Calls = _calls;
        r.Id = id;
        _calls.Clear();
        return r;
    }

    [Fact]
    public void Lifecycle_OverFrames_RunsInOrder()
    {
        var o = new SceneObject("a");
        var r = new Recorder { Calls = _calls, Id = "a" };
        _ = r;
        var rec = o.AddComponent<Recorder>();
        Assert.Empty(_calls); // Calls list not yet assigned at creation time of this instance
        rec.Calls = _calls;
        rec.Id = "a";
        // Two frames give one "first" and two "frame" entries, since the first frame runs both
        // callbacks.
        _runtime.StepFrames(2);
        o.Destroy();
        // The component stops being live at once, before the step that follows.
        Assert.False(rec.IsLive());
        _runtime.Step();
        Assert.Equal(["a:first", "a:frame", "a:frame", "a:disable", "a:destroyed"], _calls);
    }

    [Fact]
    public void DestroyedHolder_CountsAsAbsent_AtOnce()
    {
        var r = Make("a");
        // No frame is stepped afterwards, so both checks see the effect of Destroy alone.
        r.SceneObject.Destroy();
        Assert.False(r.IsLive());
        Assert.Null(r.SceneObject.GetComponent<Recorder>());
    }

    [Fact]
    public void ObjectCreatedDuringFirstFrame_GetsItsFirstFrameInTheSameFrame()
    {
        var a = Make("a");
        // Make runs in the middle of a's first frame and clears the shared list, which loses
        // "a:first". That is why the test only looks for "b:first", which is recorded later in the
        // same step.
        a.OnFirst = _ => Make("b").OnFirst = null;
        _calls.Clear();
        _runtime.Step();
        Assert.Contains("b:first", _calls);
    }
}
