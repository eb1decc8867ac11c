/*
 * Moves one channel of a transform in a straight line from its value at capture to a target. Start
 * stores the target, Capture reads the channel and fixes the change, and Apply writes positions
 * along it. Capture has to run before Apply, or zero is written until progress reaches 1.
 */
using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>Position or scale of a transform, world or local.</summary>
internal sealed class VectorTween : Tween
{
    private Transform _transform = null!;
    private TransformChannel _channel;
    private Vector3 _target;
    private Vector3 _start;
    private Vector3 _change;

    internal override bool CanRecycle => true;

    /// <summary>Starts this tween (new or reused) on <paramref name="transform"/>.</summary>
    internal VectorTween Start(TweenRunner runner, Transform transform, TransformChannel channel, Vector3 target, float duration)
    {
        Begin(runner, transform, duration);
        _transform = transform;
        _channel = channel;
        _target = target;
        _start = default;
        _change = default;
        return this;
    }

    /// <summary>
    /// Drops the reference so a tween kept for reuse does not hold the transform in memory.
    /// </summary>
    private protected override void ReleaseReferences() => _transform = null!;

    private protected override void Capture()
    {
        _start = Read();
        _change = _target - _start;
    }

    private protected override void Apply(float eased, int cycle)
    {
        // Cycles add whole changes: cycle 2 with eased 0.5 gives 2.5 changes from the start.
        var progress = cycle + eased;
        // Exactly 1 writes the target itself, because adding the change back can miss it by
        // rounding.
        Write(progress == 1f ? _target : _start + _change * progress);
    }

    private Vector3 Read() => _channel switch
    {
        TransformChannel.WorldPosition => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        TransformChannel.WorldScale => _transform.LossyScale,
        _ => _transform.LocalScale,
    };

    private void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.WorldPosition:
                _transform.Position = value;
                break;
            case TransformChannel.LocalPosition:
                _transform.LocalPosition = value;
                break;
            case TransformChannel.WorldScale:
                // World scale is set through local scale: world 6 under a parent of 2 gives local
                // 3.
                var parent = _transform.Parent?.LossyScale ?? Vector3.One;
                _transform.LocalScale = new Vector3(Div(value.X, parent.X), Div(value.Y, parent.Y), Div(value.Z, parent.Z));
                break;
            default:
                _transform.LocalScale = value;
                break;
        }
    }

    /// <summary>
    /// A parent axis scaled to zero gives 0, not infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
