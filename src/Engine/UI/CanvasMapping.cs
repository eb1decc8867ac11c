using System.Numerics;

namespace Stackfire.Engine.UI;

/// <summary>
/// How a screen-space canvas sits in the window: canvas units times <see cref="Scale"/> plus
/// <see cref="Offset"/> give window pixels. The canvas keeps its aspect; the bars left over (left and
/// right, or above and below) are outside it.
/// </summary>
public readonly record struct CanvasMapping(float Scale, Vector2 Offset, Vector2 CanvasSize)
{
    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * Scale + Offset;

    public Vector2 ScreenToCanvas(Vector2 screenPoint) => Scale > 0f ? (screenPoint - Offset) / Scale : Vector2.Zero;

    public RectF CanvasToScreen(RectF rect) => new(rect.X * Scale + Offset.X, rect.Y * Scale + Offset.Y, rect.Width * Scale, rect.Height * Scale);

    /// <summary>The window area the canvas covers, in pixels.</summary>
    public RectF Viewport => new(Offset.X, Offset.Y, CanvasSize.X * Scale, CanvasSize.Y * Scale);

    /// <summary>The largest fit of <paramref name="canvasSize"/> centred in a window of <paramref name="screenSize"/> pixels.</summary>
    public static CanvasMapping Letterbox(Vector2 canvasSize, Vector2 screenSize)
    {
        if (canvasSize.X <= 0f || canvasSize.Y <= 0f || screenSize.X <= 0f || screenSize.Y <= 0f)
            return new CanvasMapping(0f, Vector2.Zero, canvasSize);
        var scale = MathF.Min(screenSize.X / canvasSize.X, screenSize.Y / canvasSize.Y);
        var offset = (screenSize - canvasSize * scale) * 0.5f;
        return new CanvasMapping(scale, offset, canvasSize);
    }
}
