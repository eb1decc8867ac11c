/*
 * Tweens a colour held elsewhere: Capture reads the start through the getter, and Apply then
 * passes a blend of that start and the fixed target to the setter.
 */
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Tweening;

/// <summary>Any colour through a getter and a setter (a UI image's colour).</summary>
internal sealed class ColorTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly Color _target;
    private Color _start;

    public ColorTween(TweenRunner runner, Func<Color> getter, Action<Color> setter, Color target, float duration, object? killTarget)
        : base(runner, killTarget, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
        _target = target;
    }

    private protected override void Capture() => _start = _getter();

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
        // At a progress of exactly 1 (cycle 0 with eased 1, or cycle 1 with eased 0) the target
        // itself is written, free of blend rounding.
        _setter(progress == 1f ? _target : Color.Lerp(_start, _target, progress));
    }
}
