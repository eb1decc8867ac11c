/*
 * Draws a frame's labels in list order as flat screen overlays: each is culled by depth, projected
 * to a pixel position, then drawn as image, text or both.
 */
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Rendering;

/// <summary>World-space texts and images: projected to the screen and sized by their distance, so they stay crisp.</summary>
internal sealed class LabelPainter(UiPainter ui, IconCache icons)
{
    public void Draw(RenderList list, int width, int height)
    {
        if (list.Labels.Count == 0)
            return;
        var view = list.Camera;
        var camera = WorldPainter.ToCamera(view);
        var forward = Engine.Math.Rotations.Forward(view.Rotation);
        // Half the field of view in radians is degrees × π / 360. At 60° and 1080 pixels high this
        // gives about 935, so a one-unit label at depth 10 is about 94 pixels tall.
        var pixelsPerUnitAtOne = height / (2f * MathF.Tan(view.FieldOfView * MathF.PI / 360f));
        foreach (var label in list.Labels)
        {
            // Measured along the view axis, not straight to the eye, so equal depths give equal
            // sizes across the screen.
            var depth = Vector3.Dot(label.Position - view.Position, forward);
            if (depth < view.Near || depth > view.Far)
                continue;
            var screen = Raylib.GetWorldToScreenEx(WorldSpace.ToRaylib(label.Position), camera, width, height);
            var pixels = label.Height * pixelsPerUnitAtOne / depth;
            if (pixels < 2f)
                continue;
            if (label.Image is { } image && icons.Get(image) is { } texture)
            {
                var w = pixels * texture.Width / texture.Height;
                var dest = new Rectangle(screen.X - w / 2f, screen.Y - pixels / 2f, w, pixels);
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, label.Color.ToRaylib());
            }
            if (!string.IsNullOrEmpty(label.Text))
                ui.ShadowedText(screen, label.Text, pixels, label.Color);
        }
    }
}
