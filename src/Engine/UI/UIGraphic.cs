using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>Something drawn on a canvas, filling its object's <see cref="UIRect"/> (or its parent's area without one).</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Whether this graphic takes touches: the hit test stops at the topmost touch target under a point,
    /// whatever its colour (a transparent overlay that is a touch target blocks everything under it).
    /// </summary>
    public bool RaycastTarget { get; set; }
}
