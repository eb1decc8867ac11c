using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The splash clip, drawn procedurally: coloured blocks drop into a little tower over a warm gradient,
/// the title rises in, and the whole card fades out at the end of the clip.
/// </summary>
internal sealed class SplashPainter(UiPainter ui)
{
    private static readonly Color[] s_blockColors =
    [
        new(255, 94, 98, 255), new(255, 184, 76, 255), new(88, 200, 120, 255), new(76, 160, 255, 255), new(178, 110, 255, 255),
    ];

    public void Draw(float progress, int width, int height)
    {
        var t = System.Math.Clamp(progress, 0f, 1f);
        var fade = t > 0.85f ? 1f - (t - 0.85f) / 0.15f : 1f;
        var alpha = (int)(255 * fade);
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(255, 170, 92, alpha), new Color(255, 98, 120, alpha));

        var unit = height / 1920f;
        var block = 120f * unit;
        var baseY = height * 0.56f;
        for (var i = 0; i < s_blockColors.Length; i++)
        {
            var start = i * 0.09f;
            var k = System.Math.Clamp((t - start) / 0.16f, 0f, 1f);
            var eased = 1f - (1f - k) * (1f - k) * (1f - k);
            var targetY = baseY - (i + 1) * block * 1.02f;
            var y = -block + (targetY + block) * eased;
            var x = width / 2f - block / 2f + ((i % 2 == 0) ? -0.08f : 0.08f) * block;
            var c = s_blockColors[i];
            Raylib.DrawRectangleRounded(new Rectangle(x + 6 * unit, y + 8 * unit, block, block), 0.18f, 6, new Color(0, 0, 0, (int)(60 * fade)));
            Raylib.DrawRectangleRounded(new Rectangle(x, y, block, block), 0.18f, 6, new Color(c.R, c.G, c.B, alpha));
        }

        var titleK = System.Math.Clamp((t - 0.4f) / 0.25f, 0f, 1f);
        var white = new Engine.Math.Color(1f, 1f, 1f, titleK * fade);
        ui.ShadowedText(new Vector2(width / 2f, baseY + 150f * unit - (1f - titleK) * 40f * unit), "STACKFIRE", 130f * unit, white);
    }
}
