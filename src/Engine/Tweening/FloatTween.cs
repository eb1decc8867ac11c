/*
 * Tweens a float held elsewhere: Capture reads the start and fixes the change, which Apply scales
 * and passes to the setter, so Capture has to run first.
 */
namespace Stackfire.Engine.Tweening;

/// <summary>Any float through a getter and a setter (the engine's time scale, a volume).</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _target;
    private float _start;
    private float _change;

    public FloatTween(TweenRunner runner, Func<float> getter, Action<float> setter, float target, float duration, object? killTarget)
        : base(runner, killTarget, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _target = target;
    }

    private protected override void Capture()
    {
        _start = _getter();
        _change = _target - _start;
    }

    private protected override void Apply(float eased, int cycle)
    {
        // Each cycle adds one whole change: from 2 to 5, cycle 1 with eased 0.5 gives progress 1.5
        // and writes 6.5.
        var progress = cycle + eased;
        // Rounding can make start plus change miss the target, so progress 1 writes it directly.
        _setter(progress == 1f ? _target : _start + _change * progress);
    }
}
