/*
 * Turns a frame's UI commands into raylib draw calls in list order, so a later command covers an
 * earlier one. Draw converts each rectangle from canvas units to pixels and passes it to Fill,
 * Image or Text, which work in pixels only. Image takes its texture from the icon cache, which may
 * load and upload it during the frame, so drawing belongs on the window's thread. Fill also serves
 * Image as the substitute for a picture that is absent.
 */
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Rendering;
using EColor = Stackfire.Engine.Math.Color;

namespace Stackfire.Desktop.Ui;

/// <summary>Draws a frame's UI (reference canvas 1080 × 1920) scaled into a target of any size, then the black overlay.</summary>
internal sealed class UiPainter(FontSet fonts, IconCache icons)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public FontSet Fonts => fonts;

    public void Draw(UiList ui, int width, int height)
    {
        // Height alone sets the scale on both axes, so shapes keep their proportions; the width
        // only sizes the overlay. A target 1280 pixels high gives 0.667, and a 90-unit box becomes
        // 60 pixels wide.
        var scale = height / ReferenceHeight;
        foreach (var c in ui.Commands)
        {
            var r = new Rectangle(c.Rect.X * scale, c.Rect.Y * scale, c.Rect.Width * scale, c.Rect.Height * scale);
            switch (c.Kind)
            {
                case UiCommandKind.Fill:
                    Fill(r, c.Color, c.Radius * scale);
                    break;
                case UiCommandKind.Image:
                    Image(r, c.Image, c.Color, scale, c.PreserveAspect);
                    break;
                case UiCommandKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        Text(r, c.Text, c.FontSize * scale, c.Color, c.Align, c.Bold, c.VerticalAlign);
                    break;
            }
        }
        // Drawn after the loop so that it darkens every command. The clamp keeps alpha within a
        // byte: 0.5 gives 128, and 1.5 gives 255.
        if (ui.Fade > 0f)
            Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, (int)MathF.Round(System.Math.Clamp(ui.Fade, 0f, 1f) * 255f)));
    }

    public static void Fill(Rectangle r, EColor color, float radius)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
            return;
        // Raylib wants roundness as a share of half the shorter side, not pixels: radius 15 on a
        // 200 × 60 box gives 2 × 15 / 60 = 0.5. Radii of 30 or more clamp to 1.
        if (radius <= 0.5f)
            Raylib.DrawRectangleRec(r, color.ToRaylib());
        else
            Raylib.DrawRectangleRounded(r, System.Math.Clamp(2f * radius / System.Math.Min(r.Width, r.Height), 0f, 1f), 10, color.ToRaylib());
    }

    private void Image(Rectangle r, string? image, EColor tint, float scale, bool preserveAspect)
    {
        if (tint.A <= 0f)
            return;
        if (image is not null && icons.Get(image) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            // Panels always fill their rectangle; the aspect flag is not consulted for them.
            if (UiCollector.IsPanel(image))
            {
                NineSlice(texture, r, tint, scale);
                return;
            }
            var dest = r;
            if (preserveAspect)
            {
                // The smaller ratio keeps the whole picture inside: 200 × 100 in a 100 × 100 box
                // gives 0.5, so 100 × 50, moved down 25 to centre it.
                var fit = System.Math.Min(r.Width / texture.Width, r.Height / texture.Height);
                var w = texture.Width * fit;
                var h = texture.Height * fit;
                dest = new Rectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
            }
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint.ToRaylib());
            return;
        }
        // Reached without a texture: no name means a plain rectangle, while a named picture that
        // is missing still gets a visible shape in its tint.
        if (image is null)
            Fill(r, tint, 0f);
        else if (image.Contains("coin", StringComparison.OrdinalIgnoreCase))
            Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f), MathF.Min(r.Width, r.Height) / 2f, tint.ToRaylib());
        else
            Fill(r, tint, 18f * scale);
    }

    /// <summary>
    /// Draws a panel picture stretched in nine slices: the corners keep their shape at the canvas scale
    /// (the panels are drawn with a 48-pixel border on a 128-pixel image), edges and middle stretch.
    /// </summary>
    private static void NineSlice(Texture2D texture, Rectangle r, EColor tint, float scale)
    {
        var border = texture.Width * 48f / 128f;
        // Capped at half the shorter side so opposite corners never overlap. At scale 0.5 a
        // 128-pixel texture wants 28.8, but a 40-pixel-high box allows 20, which leaves the middle
        // row empty and skipped below.
        var onScreen = MathF.Min(border * scale * 1.2f, MathF.Min(r.Width, r.Height) / 2f);
        ReadOnlySpan<float> sx = [0f, border, texture.Width - border, texture.Width];
        ReadOnlySpan<float> sy = [0f, border, texture.Height - border, texture.Height];
        ReadOnlySpan<float> dx = [r.X, r.X + onScreen, r.X + r.Width - onScreen, r.X + r.Width];
        ReadOnlySpan<float> dy = [r.Y, r.Y + onScreen, r.Y + r.Height - onScreen, r.Y + r.Height];
        var color = tint.ToRaylib();
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                var dw = dx[i + 1] - dx[i];
                var dh = dy[j + 1] - dy[j];
                if (dw <= 0f || dh <= 0f)
                    continue;
                Raylib.DrawTexturePro(texture, new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0f, color);
            }
        }
    }

    /// <summary>Draws <paramref name="text"/> centred vertically in <paramref name="r"/>, shrunk to fit its width.</summary>
    public void Text(Rectangle r, string text, float size, EColor color, TextAlign align, bool bold, float verticalAlign = 0.5f)
    {
        if (size < 1f || color.A <= 0f)
            return;
        var font = fonts.Get(bold);
        var measured = fonts.Measure(text, size, bold);
        // A width of zero or less means no limit. Otherwise text only shrinks: 300 pixels measured
        // at size 30 in a 200-pixel box becomes size 20, measured again because the placement
        // below depends on it.
        if (r.Width > 0f && measured.X > r.Width)
        {
            size *= r.Width / measured.X;
            measured = fonts.Measure(text, size, bold);
        }
        var x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - measured.X,
            _ => r.X + (r.Width - measured.X) / 2f,
        };
        var y = r.Y + (r.Height - measured.Y) * System.Math.Clamp(verticalAlign, 0f, 1f);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, FontSet.Spacing(size), color.ToRaylib());
    }

    /// <summary>Text with a soft drop shadow, for labels over the 3D world.</summary>
    public void ShadowedText(Vector2 centre, string text, float size, EColor color)
    {
        var m = fonts.Measure(text, size, true);
        var pos = new Vector2(MathF.Round(centre.X - m.X / 2f), MathF.Round(centre.Y - m.Y / 2f));
        // Grows with the text, 3 pixels at size 50, but stays at least 1 so small labels keep a
        // shadow.
        var offset = MathF.Max(1f, size * 0.06f);
        Raylib.DrawTextEx(fonts.Bold, text, pos + new Vector2(offset, offset), size, FontSet.Spacing(size), new Color(0, 0, 0, (int)(110 * color.A)));
        Raylib.DrawTextEx(fonts.Bold, text, pos, size, FontSet.Spacing(size), color.ToRaylib());
    }
}
