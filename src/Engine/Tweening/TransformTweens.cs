using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tweening;

/// <summary>Tweens of a transform's position, rotation and scale. They stop silently when its object is destroyed.</summary>
public static class TransformTweens
{
    /// <summary>Moves to <paramref name="target"/> (world position, or local with <paramref name="local"/>) over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 target, float duration, bool local = false) =>
        Vector(transform, local ? TransformChannel.LocalPosition : TransformChannel.WorldPosition, target, duration);

    /// <summary>Moves the local position's y alone to <paramref name="target"/>; x and z stay free.</summary>
    public static Tween TweenLocalY(this Transform transform, float target, float duration) =>
        LocalAxis(transform, 1, target, duration);

    /// <summary>Moves the local position's x alone to <paramref name="target"/>.</summary>
    public static Tween TweenLocalX(this Transform transform, float target, float duration) =>
        LocalAxis(transform, 0, target, duration);

    /// <summary>Moves the local position's z alone to <paramref name="target"/>.</summary>
    public static Tween TweenLocalZ(this Transform transform, float target, float duration) =>
        LocalAxis(transform, 2, target, duration);

    /// <summary>
    /// Turns to the Euler angles <paramref name="targetEuler"/> (degrees; world, or local with <paramref name="local"/>).
    /// By the shortest way each angle turns at most 180 degrees; otherwise by the plain difference of the angles.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Vector3 targetEuler, float duration, bool shortestWay = true, bool local = false) =>
        new EulerRotationTween(RunnerOf(transform), transform, targetEuler, duration, shortestWay, local);

    /// <summary>
    /// Turns to <paramref name="target"/> (world, or local with <paramref name="local"/>) about one fixed axis: along the
    /// shortest arc, or the long way round the same axis when <paramref name="shortestWay"/> is false.
    /// </summary>
    public static Tween TweenRotation(this Transform transform, Quaternion target, float duration, bool shortestWay = true, bool local = false)
    {
        var runner = RunnerOf(transform);
        return runner.Rent<QuaternionRotationTween>().Start(runner, transform, target, duration, shortestWay, local);
    }

    /// <summary>Scales to <paramref name="target"/>: the local scale, or the world (lossy) scale with <paramref name="local"/> false.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 target, float duration, bool local = true) =>
        Vector(transform, local ? TransformChannel.LocalScale : TransformChannel.WorldScale, target, duration);

    /// <summary>Scales uniformly to <paramref name="target"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float target, float duration, bool local = true) =>
        transform.TweenScale(new Vector3(target), duration, local);

    private static Tween Vector(Transform transform, TransformChannel channel, Vector3 target, float duration)
    {
        var runner = RunnerOf(transform);
        return runner.Rent<ValueTween<Vector3, VectorLerp, TransformVectorAccess>>().Start(runner, transform, new TransformVectorAccess(transform, channel), target, duration);
    }

    private static Tween LocalAxis(Transform transform, int axis, float target, float duration)
    {
        var runner = RunnerOf(transform);
        return runner.Rent<ValueTween<float, FloatLerp, TransformAxisAccess>>().Start(runner, transform, new TransformAxisAccess(transform, axis), target, duration);
    }

    private static TweenRunner RunnerOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.Runtime.Tweens;
    }
}
