/*
 * Tweens one component of a local position. After the delay the base class calls Capture once for
 * the start and change, then Apply with each eased value.
 */
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>One axis of a transform's local position (0 = x, 1 = y, 2 = z); the other two stay free for other code.</summary>
internal sealed class LocalAxisTween : Tween
{
    private readonly Transform _transform;
    private readonly int _axis;
    private readonly float _target;
    private float _start;
    private float _change;

    public LocalAxisTween(TweenRunner runner, Transform transform, int axis, float target, float duration)
        : base(runner, transform, duration)
    {
        _transform = transform;
        _axis = axis;
        _target = target;
    }

    private protected override void Capture()
    {
        _start = _transform.LocalPosition[_axis];
        _change = _target - _start;
    }

    private protected override void Apply(float eased, int cycle)
    {
        // Read afresh on every step, so writes by other code to the other two axes survive.
        var p = _transform.LocalPosition;
        var progress = cycle + eased;
        // From 2 to 10, cycle 1 with eased 0.5 gives 2 + 8 * 1.5 = 14.
        p[_axis] = progress == 1f ? _target : _start + _change * progress;
        _transform.LocalPosition = p;
    }
}
