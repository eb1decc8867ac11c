using System.Collections;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Timers;

/// <summary>
/// Timer calls by name and timed routines of every component of one runtime. Timer calls run on game
/// time and stop only when their component is destroyed; routines stop when it is disabled too.
/// Due calls run in the order they fall due; calls due at the same moment in the order they were scheduled.
/// </summary>
public sealed class TimerScheduler
{
    private readonly Runtime _runtime;
    private readonly List<TimerCall> _calls = [];
    private readonly List<TimerCall> _due = [];
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _endOfFrame = [];
    private readonly Stack<TimerCall> _pool = new();
    private long _sequence;

    internal TimerScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Timer calls waiting to fire (a cancelled or finished one leaves in the next timer phase).</summary>
    public int PendingCallCount => _calls.Count;

    /// <summary>Finished call entries kept for reuse, so scheduling in steady play allocates nothing.</summary>
    public int PooledCallCount => _pool.Count;

    public int RoutineCount => _routines.Count;

    internal void Schedule(Component owner, string methodName, float delay, float period)
    {
        var action = owner.ResolveCall(methodName);
        var call = _pool.Count > 0 ? _pool.Pop() : new TimerCall();
        call.Owner = owner;
        call.Name = methodName;
        call.Action = action;
        call.DueAt = _runtime.Time.GameTime + System.Math.Max(0f, delay);
        call.Period = period;
        call.Sequence = _sequence++;
        call.Cancelled = false;
        _calls.Add(call);
    }

    internal void Cancel(Component owner, string? methodName)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Owner == owner && (methodName is null || c.Name == methodName))
                c.Cancelled = true;
        }
    }

    internal bool IsPending(Component owner, string methodName)
    {
        foreach (var c in _calls)
        {
            if (c.Owner == owner && !c.Cancelled && c.Name == methodName)
                return true;
        }
        return false;
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.IsActiveAndEnabled)
        {
            Log.Warning($"Cannot start a routine on inactive {owner}");
            routine.IsFinished = true;
            return routine;
        }
        Advance(routine);
        if (!routine.IsFinished)
            _routines.Add(routine);
        return routine;
    }

    internal void StopRoutines(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.IsFinished = true;
        }
    }

    /// <summary>Frame phase: due timer calls, then routines whose wait is over.</summary>
    internal void RunDue()
    {
        var now = _runtime.Time.GameTime;
        _due.Clear();
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            var c = _calls[i];
            if (c.Cancelled || c.Owner.IsDestroyed)
            {
                RemoveCallAt(i);
                continue;
            }
            if (c.DueAt <= now)
                _due.Add(c);
        }
        if (_due.Count > 1)
            _due.Sort(static (a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Sequence.CompareTo(b.Sequence));
        foreach (var c in _due)
        {
            if (c.Cancelled || c.Owner.IsDestroyed)
                continue;
            if (c.Period > 0f)
                c.DueAt += c.Period;
            else
                c.Cancelled = true;
            Guard.Run("timer call", c.Name, c.Owner, c, static c => c.Action(c.Owner));
        }
        _due.Clear();

        var realNow = _runtime.Time.RealTimeSinceStartup;
        var frame = _runtime.Time.FrameCount;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || !r.Owner.IsActiveAndEnabled)
            {
                r.IsFinished = true;
                continue;
            }
            // A wait begun in this frame (in a first-frame or frame call) lasts at least until the next one.
            var ready = r.WaitFrame < frame && r.WaitKind switch
            {
                RoutineWait.NextFrame => true,
                RoutineWait.GameTime => r.ResumeAt <= now,
                RoutineWait.RealTime => r.ResumeAt <= realNow,
                _ => false,
            };
            if (ready)
                Advance(r);
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Frame phase: routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        _endOfFrame.Clear();
        foreach (var r in _routines)
        {
            if (!r.IsFinished && r.WaitKind == RoutineWait.EndOfFrame)
                _endOfFrame.Add(r);
        }
        foreach (var r in _endOfFrame)
        {
            if (!r.Owner.IsActiveAndEnabled)
            {
                r.IsFinished = true;
                continue;
            }
            Advance(r);
        }
        _endOfFrame.Clear();
        _routines.RemoveAll(static r => r.IsFinished);
    }

    internal void DropOwner(Component owner)
    {
        Cancel(owner, null);
        StopRoutines(owner);
    }

    private void Advance(Routine r)
    {
        if (!Guard.TryRun("routine", r.Owner, r.Body, static body => body.MoveNext(), out var more) || !more)
        {
            r.IsFinished = true;
            return;
        }
        // Between frames the frame count already names the coming frame, which may resume the routine.
        var time = _runtime.Time;
        r.WaitFrame = time.InFrame ? time.FrameCount : time.FrameCount - 1;
        switch (r.Body.Current)
        {
            case null:
                r.WaitKind = RoutineWait.NextFrame;
                break;
            case WaitSeconds w when w.Realtime:
                r.WaitKind = RoutineWait.RealTime;
                r.ResumeAt = _runtime.Time.RealTimeSinceStartup + w.Seconds;
                break;
            case WaitSeconds w:
                r.WaitKind = RoutineWait.GameTime;
                r.ResumeAt = _runtime.Time.GameTime + w.Seconds;
                break;
            case var o when ReferenceEquals(o, Wait.EndOfFrame):
                r.WaitKind = RoutineWait.EndOfFrame;
                break;
            case IEnumerator:
                Log.Warning($"Routine of {r.Owner} yielded a nested routine; waiting one frame instead");
                r.WaitKind = RoutineWait.NextFrame;
                break;
            default:
                r.WaitKind = RoutineWait.NextFrame;
                break;
        }
    }

    private void RemoveCallAt(int i)
    {
        var last = _calls.Count - 1;
        var call = _calls[i];
        _calls[i] = _calls[last];
        _calls.RemoveAt(last);
        call.Owner = null!;
        call.Action = null!;
        call.Name = null!;
        _pool.Push(call);
    }

    /// <summary>One pending call; entries are pooled and reused once removed from the pending list.</summary>
    private sealed class TimerCall
    {
        public Component Owner = null!;
        public string Name = null!;
        public Action<Component> Action = null!;
        public double DueAt;
        public float Period;
        public long Sequence;
        public bool Cancelled;
    }
}
