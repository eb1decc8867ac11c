/*
 * Tests the R3 time and frame providers that a runtime exposes under Reactive. A test clock makes
 * each frame 0.25 s long, so a test subscribes, steps the runtime by hand and knows in which frame
 * a callback is due, without waiting for real time. Each test gets its own runtime and order list,
 * since xUnit builds a new instance of the class per test.
 */
using R3;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Tests.Reactive;

public sealed class ReactiveClockTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock(0.25f));
    private readonly List<string> _order = [];

    public void Dispose() => _runtime.Dispose();

    private sealed class FrameRecorder : Component
    {
        /// <summary>
        /// Must be set before the first frame, because OnFrame adds to it without a null check.
        /// </summary>
        public List<string> Order { get; set; } = null!;

        protected internal override void OnFrame() => Order.Add("frame");
    }

    /// <summary>
    /// At scale 1/3 a 0.25 s frame adds 1/12 of a game second: 11 frames (2.75 s) reach about 0.92
    /// and must not fire, 12 frames (3.0 s) reach 1.0 and must.
    /// </summary>
    [Theory]
    // time scale, real seconds run, fired
    [InlineData(1f, 0.75, false)]
    [InlineData(1f, 1.0, true)]
    [InlineData(1f / 3f, 2.75, false)]
    [InlineData(1f / 3f, 3.0, true)]
    [InlineData(0f, 10.0, false)]
    public void GameTimeTimer_FiresAfterItsGameSeconds(float timeScale, double realSeconds, bool fired)
    {
        _runtime.Time.TimeScale = timeScale;
        var count = 0;
        using var _ = Observable.Timer(TimeSpan.FromSeconds(1), _runtime.Reactive.GameTime).Subscribe(_ => count++);

        _runtime.RunFor(realSeconds);

        Assert.Equal(fired ? 1 : 0, count);
    }

    [Fact]
    public void RealTimeTimer_UnderTimeScaleZero_Fires()
    {
        _runtime.Time.TimeScale = 0f;
        var fired = false;
        using var _ = Observable.Timer(TimeSpan.FromSeconds(1), _runtime.Reactive.RealTime).Subscribe(_ => fired = true);

        _runtime.RunFor(1.0);

        Assert.True(fired);
    }

    [Fact]
    public void Timer_FiresOnTheLoopThreadInTheTimerPhase()
    {
        var loopThread = Environment.CurrentManagedThreadId;
        var timerThread = -1;
        new SceneObject("recorder").AddComponent<FrameRecorder>().Order = _order;
        var value = 0f;
        // Ten seconds keep the tween running through both frames, so its setter logs once in each.
        Tween.To(() => value, v => { value = v; _order.Add("tween"); }, 1f, 10f);
        using var _ = Observable.Timer(TimeSpan.FromSeconds(0.5), _runtime.Reactive.GameTime).Subscribe(_ =>
        {
            timerThread = Environment.CurrentManagedThreadId;
            _order.Add("timer");
        });

        _runtime.StepFrames(2);

        Assert.Equal(loopThread, timerThread);
        // The first frame ends at 0.25 s, too early for the timer. The second reaches 0.5 s, and
        // the timer fires after the components' OnFrame and before the tweens.
        Assert.Equal(["frame", "tween", "frame", "timer", "tween"], _order);
    }

    [Fact]
    public void Interval_OnGameTime_StretchesWithTheTimeScale()
    {
        _runtime.Time.TimeScale = 0.5f;
        var ticks = 0;
        using var _ = Observable.Interval(TimeSpan.FromSeconds(0.5), _runtime.Reactive.GameTime).Subscribe(_ => ticks++);

        // Four real seconds at half speed are two game seconds, which hold four intervals of 0.5
        // s.
        _runtime.RunFor(4.0);

        Assert.Equal(4, ticks);
    }

    [Fact]
    public void DisposedTimer_NeverFiresAndIsDropped()
    {
        var fired = false;
        var subscription = Observable.Timer(TimeSpan.FromSeconds(1), _runtime.Reactive.GameTime).Subscribe(_ => fired = true);
        _runtime.Step();

        subscription.Dispose();
        _runtime.RunFor(2.0);

        Assert.False(fired);
        // A count of zero shows that the provider let go of the timer, not just that its callback
        // stayed silent.
        Assert.Equal(0, _runtime.Reactive.GameTime.TimerCount);
    }

    [Fact]
    public void FrameProvider_EveryUpdate_TicksOncePerFrameUntilDisposed()
    {
        var frames = new List<long>();
        var subscription = Observable.EveryUpdate(_runtime.Reactive.FrameProvider)
            .Subscribe(_ => frames.Add(_runtime.Reactive.FrameProvider.GetFrameCount()));

        _runtime.StepFrames(3);
        subscription.Dispose();
        _runtime.StepFrames(2);

        Assert.Equal([0L, 1L, 2L], frames);
        Assert.Equal(0, _runtime.Reactive.FrameProvider.RegisteredCount);
    }

    [Fact]
    public void GameTimeProvider_Timestamps_FollowGameTime()
    {
        var provider = _runtime.Reactive.GameTime;
        var start = provider.GetTimestamp();
        _runtime.Time.TimeScale = 0.5f;

        _runtime.RunFor(2.0);

        Assert.Equal(1.0, provider.GetElapsedTime(start).TotalSeconds, 6);
    }
}
