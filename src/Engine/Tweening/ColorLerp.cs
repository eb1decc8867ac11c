using Stackfire.Engine.Math;

namespace Stackfire.Engine.Tweening;

/// <summary>A colour moved channel by channel (<see cref="Color.Lerp"/>).</summary>
internal readonly struct ColorLerp : IInterpolation<Color>
{
    public static Color At(Color start, Color target, float progress) => Color.Lerp(start, target, progress);
}
