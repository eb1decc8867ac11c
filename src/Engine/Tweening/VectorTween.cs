using System.Numerics;
using Stackfire.Engine.Scene;

namespace Stackfire.Engine.Tweening;

/// <summary>Position or scale of a transform, world or local.</summary>
internal sealed class VectorTween : Tween
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;
    private readonly Vector3 _target;
    private Vector3 _start;
    private Vector3 _change;

    public VectorTween(TweenRunner runner, Transform transform, TransformChannel channel, Vector3 target, float duration)
        : base(runner, transform, duration)
    {
        _transform = transform;
        _channel = channel;
        _target = target;
    }

    private protected override void Capture()
    {
        _start = Read();
        _change = _target - _start;
    }

    private protected override void Apply(float eased, int cycle)
    {
        var progress = cycle + eased;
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
                var parent = _transform.Parent?.LossyScale ?? Vector3.One;
                _transform.LocalScale = new Vector3(Div(value.X, parent.X), Div(value.Y, parent.Y), Div(value.Z, parent.Z));
                break;
            default:
                _transform.LocalScale = value;
                break;
        }
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
