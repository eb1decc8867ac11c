using System.Numerics;

namespace Stackfire.Engine.Tweening;

/// <summary>A vector moved along a straight line.</summary>
internal readonly struct VectorLerp : IInterpolation<Vector3>
{
    public static Vector3 At(Vector3 start, Vector3 target, float progress) => start + (target - start) * progress;
}
