/*
 * Paints one splash frame purely from its progress value and the target size, keeping no animation
 * state between calls. Draw clamps the progress to 0..1 and derives a single fade factor that
 * background, picture, caption and fallback tower all share, so they vanish together. Lengths are
 * scaled by height against a 1920-pixel reference.
 */
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The splash clip: its background colour, its picture filling the frame (cropped to keep its aspect)
/// with a slow push-in, and its caption rising in beneath. Without a picture, coloured blocks drop into
/// a little tower. The card fades out over the last part of the clip.
/// </summary>
internal sealed class SplashPainter(UiPainter ui, IconCache icons)
{
    private static readonly Color[] s_blockColors =
    [
        new(255, 94, 98, 255), new(255, 184, 76, 255), new(88, 200, 120, 255), new(76, 160, 255, 255), new(178, 110, 255, 255),
    ];

    public void Draw(in SplashFrame frame, int width, int height)
    {
        var t = System.Math.Clamp(frame.Progress, 0f, 1f);
        // Full opacity until 0.9, then linear to zero: a progress of 0.95 gives 0.5.
        var fade = t > 0.9f ? 1f - (t - 0.9f) / 0.1f : 1f;
        var bg = frame.Background with { A = frame.Background.A * fade };
        Raylib.DrawRectangle(0, 0, width, height, bg.ToRaylib());
        var unit = height / 1920f;

        // A named picture that the cache returns no texture for falls through to the tower too.
        if (frame.Picture is { } name && icons.Get(name) is { } texture)
        {
            var zoom = 1f + 0.04f * t;
            // The larger ratio covers both sides and the centred overflow is cut off: a 1000 × 500
            // picture on 1080 × 1920 scales by 3.84, not 1.08.
            var cover = MathF.Max((float)width / texture.Width, (float)height / texture.Height) * zoom;
            var w = texture.Width * cover;
            var h = texture.Height * cover;
            var dest = new Rectangle((width - w) / 2f, (height - h) / 2f, w, h);
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), dest, Vector2.Zero, 0f, new Color(255, 255, 255, (int)(255 * fade)));
        }
        else
            DrawTower(t, fade, width, height, unit);

        if (frame.Caption is { } caption)
        {
            // The caption fades in from progress 0.25 to 0.5 while its y offset shrinks from 40
            // reference pixels to none.
            var k = System.Math.Clamp((t - 0.25f) / 0.25f, 0f, 1f);
            var white = new Engine.Math.Color(1f, 1f, 1f, k * fade);
            ui.ShadowedText(new Vector2(width / 2f, height * 0.2f - (1f - k) * 40f * unit), caption, 120f * unit, white);
        }
    }

    private static void DrawTower(float t, float fade, int width, int height, float unit)
    {
        var block = 120f * unit;
        var baseY = height * 0.62f;
        for (var i = 0; i < s_blockColors.Length; i++)
        {
            // Block i starts at i * 0.09 and falls for 0.16, so falls overlap and the fifth lands
            // at 0.36 + 0.16 = 0.52.
            var k = System.Math.Clamp((t - i * 0.09f) / 0.16f, 0f, 1f);
            var eased = 1f - (1f - k) * (1f - k) * (1f - k);
            var targetY = baseY - (i + 1) * block * 1.02f;
            // Starts at -block, just above the top edge, and slows into its place as the cubic
            // ease flattens.
            var y = -block + (targetY + block) * eased;
            var x = width / 2f - block / 2f + (i % 2 == 0 ? -0.08f : 0.08f) * block;
            var c = s_blockColors[i];
            Raylib.DrawRectangleRounded(new Rectangle(x + 6 * unit, y + 8 * unit, block, block), 0.18f, 6, new Color(0, 0, 0, (int)(60 * fade)));
            Raylib.DrawRectangleRounded(new Rectangle(x, y, block, block), 0.18f, 6, new Color(c.R, c.G, c.B, (int)(255 * fade)));
        }
    }
}
