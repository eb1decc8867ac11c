namespace Stackfire.Engine.Tweening;

/// <summary>
/// A tween of one value: read through <typeparamref name="TAccess"/> when the tween starts (after its delay), moved
/// toward the target by <typeparamref name="TLerp"/> and written back every frame; the last frame writes the target
/// itself. Both are structs, so a frame's step makes no virtual call and allocates nothing, and a finished tween
/// of one kind can be started again for the next (see <see cref="Tween.SetRecyclable"/>).
/// </summary>
internal sealed class ValueTween<T, TLerp, TAccess> : Tween
    where TLerp : struct, IInterpolation<T>
    where TAccess : struct, IValueAccess<T>
{
    private TAccess _access;
    private T _target = default!;
    private T _start = default!;

    internal override bool CanRecycle => true;

    private protected override string Kind => _access.Kind;

    /// <summary>Starts this tween (new or reused) through <paramref name="access"/>; <paramref name="killTarget"/> is what it is killed by.</summary>
    internal ValueTween<T, TLerp, TAccess> Start(TweenRunner runner, object? killTarget, TAccess access, T target, float duration)
    {
        Begin(runner, killTarget, duration);
        _access = access;
        _target = target;
        _start = default!;
        return this;
    }

    private protected override void ReleaseReferences() => _access = default;

    private protected override void Capture() => _start = _access.Read();

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
        _access.Write(progress == 1f ? _target : TLerp.At(_start, _target, progress));
    }
}
