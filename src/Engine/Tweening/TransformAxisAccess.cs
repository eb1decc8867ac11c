using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>One axis of a transform's local position (0 = x, 1 = y, 2 = z); the other two stay free for other code.</summary>
internal readonly struct TransformAxisAccess(Transform transform, int axis) : IValueAccess<float>
{
    public string Kind => axis switch
    {
        0 => "local x",
        1 => "local y",
        _ => "local z",
    };

    public float Read() => transform.LocalPosition[axis];

    public void Write(float value)
    {
        var p = transform.LocalPosition;
        p[axis] = value;
        transform.LocalPosition = p;
    }
}
