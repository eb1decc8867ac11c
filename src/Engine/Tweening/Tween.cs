using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>
/// The animation of one value towards a target over a duration. Created by the helpers
/// (<see cref="TransformTweens"/>, <see cref="MaterialTweens"/>, <see cref="To(Func{float}, Action{float}, float, float, object?)"/>)
/// and configured fluently before its first frame. It runs on game time unless <see cref="SetRealtime"/> is called;
/// the start value is read when the start delay is over. A tween advances in the tween phase of every frame from
/// the one it was created in; a tween created during the tween phase starts in the next frame.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private object? _link;
    private float _delayLeft;
    private float _elapsed;
    private int _loop;
    private bool _started;

    private protected Tween(TweenRunner runner, object? target, float duration) => Begin(runner, target, duration);

    /// <summary>For a kind of tween its runner can reuse: <see cref="Begin"/> starts each use.</summary>
    private protected Tween()
    {
    }

    /// <summary>Starts a tween of <paramref name="target"/> with every setting at its default, and hands it to <paramref name="runner"/>.</summary>
    private protected void Begin(TweenRunner runner, object? target, float duration)
    {
        Target = target;
        Duration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        _link = target is SceneObject or Component or Transform ? target : null;
        _onComplete = null;
        _delayLeft = 0f;
        _elapsed = 0f;
        _loop = 0;
        _started = false;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        IsRealtime = false;
        IsComplete = false;
        IsKilled = false;
        IsRecyclable = false;
        runner.Add(this);
    }

    /// <summary>What <see cref="TweenRunner.Kill(object)"/> finds this tween by: the transform, material or kill target.</summary>
    public object? Target { get; private set; }

    /// <summary>Seconds of one loop, in game time (or real time with <see cref="SetRealtime"/>).</summary>
    public float Duration { get; private set; }

    public float Delay { get; private set; }

    /// <summary>The ease of every loop; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of loops to play; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;

    /// <summary>True when the tween ignores the time scale.</summary>
    public bool IsRealtime { get; private set; }

    /// <summary>Loops played to their end so far.</summary>
    public int CompletedLoops => _loop;

    /// <summary>True once every loop has played; never for endless loops.</summary>
    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither complete nor killed: waiting for its delay or running.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>True once <see cref="SetRecyclable"/> was called: the runner reuses the tween after it is over.</summary>
    public bool IsRecyclable { get; private set; }

    /// <summary>
    /// Lets the runner reuse this tween for a later one once it is over (completed, after its completion
    /// callback, or killed). The caller promises to keep no reference to it past its end: a tween started
    /// and forgotten every frame then costs no allocation. A reference kept anyway may later name another tween.
    /// </summary>
    public Tween SetRecyclable()
    {
        IsRecyclable = true;
        return this;
    }

    /// <summary>True for the kinds of tween the runner keeps for reuse.</summary>
    internal virtual bool CanRecycle => false;

    /// <summary>Drops what the finished tween refers to, so a tween waiting for reuse keeps nothing alive.</summary>
    internal void Release()
    {
        Target = null;
        _link = null;
        _onComplete = null;
        ReleaseReferences();
    }

    private protected virtual void ReleaseReferences()
    {
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> (in the tween's time base) before the first loop; the start value is read after it.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) || seconds < 0f ? 0f : seconds;
        _delayLeft = Delay;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: without end), each loop as <paramref name="loopType"/> says.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : System.Math.Max(loops, 1);
        LoopType = loopType;
        return this;
    }

    /// <summary>Runs <paramref name="action"/> once, in the tween phase, when the last loop ends. A kill skips it.</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Runs on real time, unaffected by the time scale (a paused game still animates).</summary>
    public Tween SetRealtime(bool realtime = true)
    {
        IsRealtime = realtime;
        return this;
    }

    /// <summary>Stops the tween silently once <paramref name="owner"/> (a scene object or component) is destroyed.</summary>
    public Tween SetLink(object owner)
    {
        _link = owner;
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion callback does not run.</summary>
    public void Kill() => IsKilled = true;

    /// <summary>
    /// Creates a tween of any float through <paramref name="getter"/> and <paramref name="setter"/>, run by the runtime of
    /// <paramref name="killTarget"/> when that is a scene object, component or transform, else by the current runtime.
    /// </summary>
    /// <param name="getter">Reads the value where the tween starts.</param>
    /// <param name="setter">Writes the value each frame.</param>
    /// <param name="target">The value at the end.</param>
    /// <param name="duration">Seconds of game time (real time with <see cref="SetRealtime"/>).</param>
    /// <param name="killTarget">What <see cref="TweenRunner.Kill(object)"/> finds it by; a scene object or component also ends it when destroyed.</param>
    public static Tween To(Func<float> getter, Action<float> setter, float target, float duration, object? killTarget = null) =>
        Property<float, FloatLerp>(getter, setter, target, duration, killTarget);

    /// <summary>Creates a tween of any colour through <paramref name="getter"/> and <paramref name="setter"/>; runtime and kill target as for floats.</summary>
    public static Tween To(Func<Color> getter, Action<Color> setter, Color target, float duration, object? killTarget = null) =>
        Property<Color, ColorLerp>(getter, setter, target, duration, killTarget);

    private static Tween Property<T, TLerp>(Func<T> getter, Action<T> setter, T target, float duration, object? killTarget)
        where TLerp : struct, IInterpolation<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = RunnerFor(killTarget);
        return runner.Rent<ValueTween<T, TLerp, PropertyAccess<T>>>().Start(runner, killTarget, new PropertyAccess<T>(getter, setter), target, duration);
    }

    internal static TweenRunner CurrentRunner() =>
        (Runtime.Current ?? throw new InvalidOperationException("no runtime is current to run the tween in")).Tweens;

    private static TweenRunner RunnerFor(object? killTarget) => killTarget switch
    {
        SceneObject o => o.Runtime.Tweens,
        Component c when c.SceneObject is not null => c.Runtime.Tweens,
        Transform t => t.SceneObject.Runtime.Tweens,
        _ => CurrentRunner(),
    };

    internal bool Matches(object target)
    {
        if (ReferenceEquals(Target, target))
            return true;
        return target switch
        {
            SceneObject o => ReferenceEquals(Target, o.Transform),
            Component c => ReferenceEquals(Target, c.Transform) || ReferenceEquals(Target, c.SceneObject),
            _ => false,
        };
    }

    /// <summary>Advances by this frame's durations; false once the tween is over (complete, killed or its owner gone).</summary>
    internal bool Advance(float gameDelta, float realDelta)
    {
        if (IsKilled || IsComplete)
            return false;
        if (IsLinkDestroyed())
        {
            IsKilled = true;
            return false;
        }
        var dt = IsRealtime ? realDelta : gameDelta;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started)
        {
            _started = true;
            Capture();
        }

        if (Duration <= 0f)
        {
            // A zero-length tween lands at once; an endless one ends one loop per frame rather than spinning here.
            if (Loops > 0)
            {
                _loop = Loops - 1;
                return EndLoop();
            }
            ApplyAt(1f, _loop++);
            return true;
        }
        _elapsed += dt;
        while (_elapsed >= Duration)
        {
            _elapsed -= Duration;
            if (!EndLoop())
                return false;
        }
        ApplyAt(_elapsed / Duration, _loop);
        return true;
    }

    /// <summary>The current loop reached its end: lands exactly on it, and either starts the next loop or completes.</summary>
    private bool EndLoop()
    {
        if (Loops > 0 && _loop + 1 >= Loops)
        {
            ApplyAt(1f, _loop);
            _loop++;
            IsComplete = true;
            RunOnComplete();
            return false;
        }
        _loop++;
        return true;
    }

    private void ApplyAt(float t, int loop)
    {
        switch (LoopType)
        {
            case LoopType.Yoyo:
                Apply(Eases.Evaluate(Ease, (loop & 1) == 0 ? t : 1f - t), 0);
                break;
            case LoopType.Incremental:
                Apply(Eases.Evaluate(Ease, t), loop);
                break;
            default:
                Apply(Eases.Evaluate(Ease, t), 0);
                break;
        }
    }

    private void RunOnComplete()
    {
        if (_onComplete is not null)
            Guard.Run("completion", null, this, _onComplete, static action => action());
    }

    /// <summary>What the tween drives and whose it is, as the log names it: "position tween on 'Level/Runner'".</summary>
    public override string ToString() => Target switch
    {
        SceneObject o => $"{Kind} tween on '{o.Path}'",
        Component c => $"{Kind} tween on '{c.SceneObject.Path}'",
        Transform t => $"{Kind} tween on '{t.SceneObject.Path}'",
        null => $"{Kind} tween",
        var other => $"{Kind} tween on a {other.GetType().Name}",
    };

    /// <summary>What the tween drives ("position", "rotation", "_BaseColor", "value").</summary>
    private protected abstract string Kind { get; }

    private bool IsLinkDestroyed() => _link switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>Reads the start value (once, when the delay is over) and works out the change to the target.</summary>
    private protected abstract void Capture();

    /// <summary>Sets the value at <paramref name="eased"/> of the change, after <paramref name="cycle"/> earlier whole changes (incremental loops).</summary>
    private protected abstract void Apply(float eased, int cycle);
}
