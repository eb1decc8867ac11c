using Stackfire.Engine.Math;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.UI;

/// <summary>Tweens of a UI graphic's colour (fades of the overlay, tints of switches).</summary>
public static class UIGraphicTweens
{
    /// <summary>Changes the graphic's colour to <paramref name="target"/> over <paramref name="duration"/> seconds of game time; killed by the graphic, and ends with it.</summary>
    public static Tween TweenColor(this UIGraphic graphic, Color target, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tween.To(() => graphic.Color, c => graphic.Color = c, target, duration, killTarget: graphic);
    }
}
