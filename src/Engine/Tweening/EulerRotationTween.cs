using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>
/// Rotation of a transform to Euler angles, interpolating the angles themselves. The shortest way turns
/// each angle by at most 180 degrees (exactly 180 keeps its sign, so 0 to 180 turns forward); otherwise
/// each angle turns by the plain difference (0 to 360 is a whole turn). Incremental loops add the same
/// angles again, so an endless spin keeps its direction.
/// </summary>
internal sealed class EulerRotationTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _target;
    private readonly bool _shortestWay;
    private readonly bool _local;
    private Vector3 _start;
    private Vector3 _change;

    public EulerRotationTween(TweenRunner runner, Transform transform, Vector3 targetEuler, float duration, bool shortestWay, bool local)
        : base(runner, transform, duration)
    {
        _transform = transform;
        _target = targetEuler;
        _shortestWay = shortestWay;
        _local = local;
    }

    private protected override string Kind => "rotation";

    private protected override void Capture()
    {
        _start = _local ? _transform.LocalEulerAngles : _transform.EulerAngles;
        var change = _target - _start;
        _change = _shortestWay ? new Vector3(Shortest(change.X), Shortest(change.Y), Shortest(change.Z)) : change;
    }

    private protected override void Apply(float eased, int cycle)
    {
        var rotation = Rotations.FromEuler(_start + _change * (cycle + eased));
        if (_local)
            _transform.LocalRotation = rotation;
        else
            _transform.Rotation = rotation;
    }

    private static float Shortest(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }
}
