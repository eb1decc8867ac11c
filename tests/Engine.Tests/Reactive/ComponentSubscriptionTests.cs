/*
 * Checks that subscriptions, engine timers and per-frame streams end with the component that owns
 * them, and how ReactiveProperty passes on its values. Each test makes an Owner, ties a stream to
 * it through AddTo or EngineObservable, then steps the runtime and looks at what was delivered.
 * Destroy takes full effect only once a frame has run, so the tests step after it, except where
 * that gap is itself the point.
 */
using R3;
using Stackfire.Engine.Reactive;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Reactive;

public sealed class ComponentSubscriptionTests : IDisposable
{
    /// <summary>
    /// Frames of 0.25 s make the times easy to count: a 1 s timer is due on the fourth frame, and
    /// quarters add up exactly in floating point.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock(0.25f));

    public void Dispose() => _runtime.Dispose();

    private sealed class Owner : Component
    {
        public bool DestroyedCalled { get; private set; }

        protected internal override void OnDestroyed() => DestroyedCalled = true;
    }

    private static Owner MakeOwner() => new SceneObject("owner").AddComponent<Owner>();

    [Fact]
    public void AddTo_DisposesWhenTheComponentIsRemoved()
    {
        var owner = MakeOwner();
        using var subject = new Subject<int>();
        var received = new List<int>();
        // From here the owner holds the subscription, so the test keeps no reference to it and
        // does not dispose it.
        subject.Subscribe(received.Add).AddTo(owner);
        subject.OnNext(1);

        owner.SceneObject.Destroy();
        _runtime.Step();
        subject.OnNext(2);

        Assert.Equal([1], received);
        Assert.True(owner.DestroyedCalled);
    }

    [Fact]
    public void AddTo_OnAComponentAlreadyRemoved_DisposesAtOnce()
    {
        var owner = MakeOwner();
        owner.Destroy();
        _runtime.Step();
        using var subject = new Subject<int>();
        var received = 0;

        // The owner is already gone, so no later destroy call could end this subscription; AddTo
        // itself has to dispose it before the next value comes.
        subject.Subscribe(_ => received++).AddTo(owner);
        subject.OnNext(1);

        Assert.Equal(0, received);
    }

    [Fact]
    public void EngineTimer_FiresOnceAfterItsGameSecondsThenCompletes()
    {
        var owner = MakeOwner();
        var fired = 0;
        var completed = false;
        EngineObservable.Timer(1f, owner).Subscribe(_ => fired++, _ => completed = true);

        _runtime.RunFor(0.75);
        Assert.Equal(0, fired);
        // Far longer than the timer needs, so a timer that repeated would fire more than once.
        _runtime.RunFor(2.0);

        Assert.Equal(1, fired);
        Assert.True(completed);
        Assert.Equal(0, owner.DisposeOnDestroyCount); // a finished timer is not kept until the owner goes
    }

    [Fact]
    public void EngineTimer_Pending_IsHeldByItsOwner()
    {
        var owner = MakeOwner();

        EngineObservable.Timer(1f, owner).Subscribe(_ => { });
        EngineObservable.Timer(2f, owner).Subscribe(_ => { });

        Assert.Equal(2, owner.DisposeOnDestroyCount);
    }

    [Fact]
    public void EngineTimer_OwnerDestroyedBeforeItFires_IsCancelled()
    {
        var owner = MakeOwner();
        var fired = false;
        EngineObservable.Timer(1f, owner).Subscribe(_ => fired = true);
        _runtime.RunFor(0.5);

        owner.Destroy();
        _runtime.RunFor(2.0);

        Assert.False(fired);
        // The timer must also leave the time provider's list; a silent one left there would still
        // take up room.
        Assert.Equal(0, _runtime.Reactive.GameTime.TimerCount);
    }

    [Fact]
    public void EngineTimer_OwnerDestroyedInTheFrameItIsDue_DeliversNothing()
    {
        var owner = MakeOwner();
        var fired = false;
        EngineObservable.Timer(0.5f, owner).Subscribe(_ => fired = true);
        // One frame of 0.25 s has passed, so the 0.5 s timer falls due in the very next frame, the
        // one in which the owner is removed.
        _runtime.Step();

        owner.Destroy(); // absent from now on, removed only at the end of the next frame
        _runtime.Step();

        Assert.False(fired);
    }

    [Fact]
    public void EngineTimer_Realtime_FiresUnderTimeScaleZero()
    {
        var owner = MakeOwner();
        // Game time stands still at scale 0, so only a timer running on real time can fire.
        _runtime.Time.TimeScale = 0f;
        var fired = false;
        EngineObservable.Timer(1f, owner, realtime: true).Subscribe(_ => fired = true);

        _runtime.RunFor(1.0);

        Assert.True(fired);
    }

    [Fact]
    public void EveryFrame_GivesTheFramesGameSecondsUntilTheOwnerGoes()
    {
        var owner = MakeOwner();
        _runtime.Time.TimeScale = 0.5f;
        var deltas = new List<float>();
        EngineObservable.EveryFrame(owner).Subscribe(deltas.Add);

        _runtime.StepFrames(2);
        owner.Destroy();
        _runtime.StepFrames(2);

        // Each frame gives 0.25 s times the scale of 0.5, which is 0.125; the two frames after
        // Destroy add nothing.
        Assert.Equal([0.125f, 0.125f], deltas);
    }

    [Fact]
    public void ReactiveBool_GivesItsValueToNewSubscribersAndSkipsRepeats()
    {
        using var initialized = new ReactiveProperty<bool>(false);
        var seen = new List<bool>();
        using var _ = initialized.Subscribe(seen.Add);

        initialized.Value = false;
        initialized.Value = true;
        initialized.Value = true;
        var late = false;
        // This subscriber comes after the value became true, yet gets it at once, because the
        // property passes its current value to new subscribers. Take(1) then ends the stream.
        using var __ = initialized.Where(static v => v).Take(1).Subscribe(v => late = v);

        Assert.Equal([false, true], seen);
        Assert.True(late);
    }
}
