using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> on the runtime's clock, for R3's timers: game time (stopped by a time scale of 0)
/// or real time since start. Its timers fire on the loop's thread in the timer phase of the first frame at or
/// after their due time, at most once per frame each. Like the rest of the engine it belongs to the main thread.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly Runtime _runtime;
    private readonly List<EngineTimer> _timers = [];
    private readonly DateTimeOffset _startedAt = WallClock.UtcNow;
    private bool _anyDisposed;

    internal EngineTimeProvider(Runtime runtime, bool realtime)
    {
        _runtime = runtime;
        IsRealtime = realtime;
    }

    /// <summary>True for real time since start; false for game time.</summary>
    public bool IsRealtime { get; }

    /// <summary>Seconds on this provider's clock.</summary>
    public double Now => IsRealtime ? _runtime.Time.RealTimeSinceStartup : _runtime.Time.GameTime;

    /// <summary>Timers created and not yet disposed.</summary>
    public int TimerCount => _timers.Count;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    /// <summary>The wall-clock time when the provider was made, moved on by this provider's clock.</summary>
    public override DateTimeOffset GetUtcNow() => _startedAt + TimeSpan.FromSeconds(Now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new EngineTimer(this, callback, state);
        _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Fires the due timers that existed before this call, in the order they were created.</summary>
    internal void Tick()
    {
        var count = _timers.Count;
        if (count == 0)
            return;
        var now = Now;
        for (var i = 0; i < count; i++)
        {
            var timer = _timers[i];
            if (!timer.IsDisposed)
                timer.FireIfDue(now);
        }
        if (_anyDisposed)
        {
            _anyDisposed = false;
            _timers.RemoveAll(static t => t.IsDisposed);
        }
    }

    private sealed class EngineTimer(EngineTimeProvider provider, TimerCallback callback, object? state) : ITimer
    {
        private double _dueAt = double.PositiveInfinity;
        private double _period = double.PositiveInfinity;

        public bool IsDisposed { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (IsDisposed)
                return false;
            _dueAt = dueTime == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : provider.Now + global::System.Math.Max(0.0, dueTime.TotalSeconds);
            // As with System.Threading.Timer, a zero or infinite period fires once.
            _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? double.PositiveInfinity : period.TotalSeconds;
            return true;
        }

        public void FireIfDue(double now)
        {
            if (_dueAt > now)
                return;
            _dueAt = double.IsPositiveInfinity(_period) ? double.PositiveInfinity : _dueAt + _period;
            // R3 hands its timer object over as the state: it names the timer better than its callback does.
            Guard.Run("reactive timer", null, state ?? callback, (callback, state), static s => s.callback(s.state));
        }

        public void Dispose()
        {
            IsDisposed = true;
            provider._anyDisposed = true;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
