using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>
/// A UI element's rectangle relative to its parent's rectangle, in canvas units with y down.
/// Anchors are fractions of the parent (0,0 top-left, 1,1 bottom-right): with both anchors at one point
/// the element has <see cref="Size"/>; with anchors apart it stretches and <see cref="Size"/> is added.
/// The pivot (fractions of the element) sits <see cref="Position"/> away from the anchor point; the
/// object's local scale (x, y) scales the rectangle about its pivot.
/// <see cref="Position"/> is the object's local position (x, y), so position tweens move UI elements;
/// elements that share a parent share one coordinate frame.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size in canvas units, added to the anchors' span.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor point: the object's local position (x, y).</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value.X, value.Y, Transform.LocalPosition.Z);
    }

    /// <summary>Sets both anchors to fill the parent and the size to zero (a full-screen element).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        Position = Vector2.Zero;
    }

    /// <summary>This rectangle inside <paramref name="parent"/>, both in canvas units.</summary>
    public RectF Compute(RectF parent)
    {
        var ax0 = parent.X + AnchorMin.X * parent.Width;
        var ax1 = parent.X + AnchorMax.X * parent.Width;
        var ay0 = parent.Y + AnchorMin.Y * parent.Height;
        var ay1 = parent.Y + AnchorMax.Y * parent.Height;
        var scale = Transform.LocalScale;
        var w = (ax1 - ax0 + Size.X) * scale.X;
        var h = (ay1 - ay0 + Size.Y) * scale.Y;
        var position = Position;
        var px = ax0 + (ax1 - ax0) * Pivot.X + position.X;
        var py = ay0 + (ay1 - ay0) * Pivot.Y + position.Y;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }
}
