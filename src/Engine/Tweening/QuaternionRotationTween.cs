using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>
/// Rotation of a transform to a quaternion: the change is one turn about a fixed axis, applied in the parent's
/// (local) or the world's frame; the shortest arc, or the rest of the full turn the other way round.
/// Incremental loops turn about the same axis again.
/// </summary>
internal sealed class QuaternionRotationTween : Tween
{
    private Transform _transform = null!;
    private Quaternion _target;
    private bool _shortestWay;
    private bool _local;
    private Quaternion _start;
    private Vector3 _axis = Vector3.UnitY;
    private float _angle;

    internal override bool CanRecycle => true;

    /// <summary>Starts this tween (new or reused) on <paramref name="transform"/>.</summary>
    internal QuaternionRotationTween Start(TweenRunner runner, Transform transform, Quaternion target, float duration, bool shortestWay, bool local)
    {
        Begin(runner, transform, duration);
        _transform = transform;
        _target = Quaternion.Normalize(target);
        _shortestWay = shortestWay;
        _local = local;
        _start = Quaternion.Identity;
        _axis = Vector3.UnitY;
        _angle = 0f;
        return this;
    }

    private protected override void ReleaseReferences() => _transform = null!;

    private protected override string Kind => "rotation";

    private protected override void Capture()
    {
        _start = _local ? _transform.LocalRotation : _transform.Rotation;
        var delta = Quaternion.Normalize(_target * Quaternion.Inverse(_start));
        if (delta.W < 0f)
            delta = -delta;
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-6f)
        {
            _angle = 0f;
            return;
        }
        _axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        _angle = 2f * MathF.Atan2(sinHalf, delta.W);
        if (!_shortestWay)
        {
            _axis = -_axis;
            _angle = 2f * MathF.PI - _angle;
        }
    }

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
        var rotation = progress == 1f ? _target : Quaternion.CreateFromAxisAngle(_axis, _angle * progress) * _start;
        if (_local)
            _transform.LocalRotation = rotation;
        else
            _transform.Rotation = rotation;
    }
}
