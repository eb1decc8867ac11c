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
                    Image(r, c.Image, c.Color, scale);
                    break;
                case UiCommandKind.Text:
                    if (!string.IsNullOrEmpty(c.Text))
                        Text(r, c.Text, c.FontSize * scale, c.Color, c.Align, c.Bold);
                    break;
            }
        }
        if (ui.Fade > 0f)
            Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, (int)MathF.Round(System.Math.Clamp(ui.Fade, 0f, 1f) * 255f)));
    }

    public static void Fill(Rectangle r, EColor color, float radius)
    {
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
            return;
        if (radius <= 0.5f)
            Raylib.DrawRectangleRec(r, color.ToRaylib());
        else
            Raylib.DrawRectangleRounded(r, System.Math.Clamp(2f * radius / System.Math.Min(r.Width, r.Height), 0f, 1f), 10, color.ToRaylib());
    }

    private void Image(Rectangle r, string? image, EColor tint, float scale)
    {
        if (tint.A <= 0f)
            return;
        if (image is not null && icons.Get(image) is { } texture)
        {
            // Icons keep their aspect inside the rectangle.
            var fit = System.Math.Min(r.Width / texture.Width, r.Height / texture.Height);
            var w = texture.Width * fit;
            var h = texture.Height * fit;
            var dest = new Rectangle(r.X + (r.Width - w) / 2f, r.Y + (r.Height - h) / 2f, w, h);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, tint.ToRaylib());
            return;
        }
        Fill(r, tint, image is null ? 0f : 18f * scale);
    }

    /// <summary>Draws <paramref name="text"/> centred vertically in <paramref name="r"/>, shrunk to fit its width.</summary>
    public void Text(Rectangle r, string text, float size, EColor color, TextAlign align, bool bold)
    {
        if (size < 1f || color.A <= 0f)
            return;
        var font = fonts.Get(bold);
        var measured = fonts.Measure(text, size, bold);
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
        var y = r.Y + (r.Height - measured.Y) / 2f;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, FontSet.Spacing(size), color.ToRaylib());
    }

    /// <summary>Text with a soft drop shadow, for labels over the 3D world.</summary>
    public void ShadowedText(Vector2 centre, string text, float size, EColor color)
    {
        var m = fonts.Measure(text, size, true);
        var pos = new Vector2(MathF.Round(centre.X - m.X / 2f), MathF.Round(centre.Y - m.Y / 2f));
        var offset = MathF.Max(1f, size * 0.06f);
        Raylib.DrawTextEx(fonts.Bold, text, pos + new Vector2(offset, offset), size, FontSet.Spacing(size), new Color(0, 0, 0, (int)(110 * color.A)));
        Raylib.DrawTextEx(fonts.Bold, text, pos, size, FontSet.Spacing(size), color.ToRaylib());
    }
}
