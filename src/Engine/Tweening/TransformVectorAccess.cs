/*
 * Gives a ValueTween one of four transform vectors, picked by the channel. The tween calls Read
 * once when its delay is over and Write at each step. World scale is the one channel that needs
 * converting, since Write stores it as a local scale.
 */
using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>Position or scale of a transform, world or local.</summary>
internal readonly struct TransformVectorAccess(Transform transform, TransformChannel channel) : IValueAccess<Vector3>
{
    public string Kind => channel switch
    {
        TransformChannel.WorldPosition => "position",
        TransformChannel.LocalPosition => "local position",
        TransformChannel.WorldScale => "world scale",
        _ => "scale",
    };

    public Vector3 Read() => channel switch
    {
        TransformChannel.WorldPosition => transform.Position,
        TransformChannel.LocalPosition => transform.LocalPosition,
        TransformChannel.WorldScale => transform.LossyScale,
        _ => transform.LocalScale,
    };

    public void Write(Vector3 value)
    {
        switch (channel)
        {
            case TransformChannel.WorldPosition:
                transform.Position = value;
                break;
            case TransformChannel.LocalPosition:
                transform.LocalPosition = value;
                break;
            case TransformChannel.WorldScale:
                // Looked up on every write, so the result follows a parent that is rescaled
                // meanwhile. World 6 under a parent scale of 2 stores local 3; without a parent
                // the value is stored unchanged.
                var parent = transform.Parent?.LossyScale ?? Vector3.One;
                transform.LocalScale = new Vector3(Div(value.X, parent.X), Div(value.Y, parent.Y), Div(value.Z, parent.Z));
                break;
            default:
                transform.LocalScale = value;
                break;
        }
    }

    /// <summary>
    /// A parent axis of scale 0 yields 0 here, where plain division would put infinity or NaN into
    /// the local scale.
    /// </summary>
    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
