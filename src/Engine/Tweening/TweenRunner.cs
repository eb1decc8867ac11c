namespace Stackfire.Engine.Tweening;

/// <summary>
/// The running tweens of one runtime (<c>runtime.Tweens</c>), advanced once per frame in the tween phase,
/// after the game code and timers that start and kill them and before physics. Advancing allocates nothing.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = [];
    private readonly Dictionary<Type, Stack<Tween>> _free = [];

    internal TweenRunner()
    {
    }

    /// <summary>Tweens waiting for their delay or running.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
            {
                if (t.IsActive)
                    n++;
            }
            return n;
        }
    }

    /// <summary>
    /// Stops every tween of <paramref name="target"/> where it stands, without completion callbacks. A tween's
    /// target is the transform, material or kill target it was made with; a scene object or component also
    /// matches the tweens of its transform (and a component those of its object). Returns how many were stopped.
    /// </summary>
    public int Kill(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Matches(target))
            {
                t.Kill();
                n++;
            }
        }
        return n;
    }

    /// <summary>Stops every tween of this runtime where it stands.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens)
            t.Kill();
    }

    /// <summary>True when any tween of <paramref name="target"/> is waiting or running.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
        {
            if (t.IsActive && t.Matches(target))
                return true;
        }
        return false;
    }

    internal void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Finished recyclable tweens waiting for reuse, of every kind.</summary>
    internal int FreeCount
    {
        get
        {
            var n = 0;
            foreach (var stack in _free.Values)
                n += stack.Count;
            return n;
        }
    }

    /// <summary>A finished recyclable tween of kind <typeparamref name="T"/> to start again, or a new one.</summary>
    internal T Rent<T>()
        where T : Tween, new()
    {
        if (_free.TryGetValue(typeof(T), out var stack) && stack.Count > 0)
            return (T)stack.Pop();
        return new T();
    }

    private void Recycle(Tween tween)
    {
        tween.Release();
        var kind = tween.GetType();
        if (!_free.TryGetValue(kind, out var stack))
            _free[kind] = stack = new Stack<Tween>();
        stack.Push(tween);
    }

    /// <summary>Frame phase: every tween present at its start advances by the frame's game (or real) duration.</summary>
    internal void Advance(float gameDelta, float realDelta)
    {
        var count = _tweens.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            if (!_tweens[i].Advance(gameDelta, realDelta))
                finished = true;
        }
        if (finished)
            RemoveFinished();
    }

    // Keeps the creation order of the rest (and of tweens added during this phase) without allocating.
    private void RemoveFinished()
    {
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t.IsActive)
                _tweens[write++] = t;
            else if (t.IsRecyclable && t.CanRecycle)
                Recycle(t);
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
