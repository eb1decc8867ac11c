namespace Stackfire.Engine.Tweening;

/// <summary>A float moved along a straight line.</summary>
internal readonly struct FloatLerp : IInterpolation<float>
{
    public static float At(float start, float target, float progress) => start + (target - start) * progress;
}
