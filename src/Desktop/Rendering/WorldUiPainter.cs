/*
 * Turns a frame's world quads and text labels into textured quads, queued in raylib's batch while
 * a 3D pass is open. Draw brackets the work with render state changes; images go through DrawQuad,
 * and panels on to NineSlice, while labels are laid out by DrawLabel. All of them end in Quad, the
 * one place where engine coordinates become raylib's, so everything before it works in engine
 * space.
 */
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// World-space canvases drawn inside the 3D pass, so the world hides them where it stands in front:
/// images as flat textured quads, texts glyph by glyph from the font atlas, both in the canvas's plane.
/// </summary>
internal sealed unsafe class WorldUiPainter(FontSet fonts, IconCache icons)
{
    /// <summary>Call between BeginMode3D and EndMode3D.</summary>
    public void Draw(RenderList list)
    {
        if (list.Quads.Count == 0 && list.Labels.Count == 0)
            return;
        // Flushes what was queued earlier, since the state changes below would otherwise apply to
        // that geometry as well.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Depth is still tested but not written, so quads sharing a plane, such as a glyph over
        // its shadow, don't block each other and list order decides what lies on top.
        Rlgl.DisableDepthMask();
        foreach (var q in list.Quads)
            DrawQuad(q);
        foreach (var label in list.Labels)
            DrawLabel(label);
        // The quads are only queued so far; they must be drawn before depth writes and culling are
        // switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawQuad(in WorldQuad q)
    {
        var texture = q.Image is { } name ? icons.Get(name) : null;
        if (texture is { } t && UiCollector.IsPanel(q.Image!))
        {
            NineSlice(t, q);
            return;
        }
        // Without a texture the default white one is used, which leaves a plain fill in the quad's
        // colour.
        Quad(texture?.Id ?? Rlgl.GetTextureIdDefault(), q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft, new Vector4(0f, 0f, 1f, 1f), q.Color.ToRaylib());
    }

    /// <summary>A panel picture in nine slices, so its rounded corners keep their shape on a wide gate.</summary>
    private static void NineSlice(Texture2D texture, WorldQuad q)
    {
        var right = q.TopRight - q.TopLeft;
        var down = q.BottomLeft - q.TopLeft;
        var w = right.Length();
        var h = down.Length();
        // A quad without width or height shows nothing, and would make the divisions below fail to
        // give usable fractions.
        if (w <= 0f || h <= 0f)
            return;
        // The corner is measured in world units, so it stays square: a 3 × 1 quad gets 0.3, making
        // fx 0, 0.1, 0.9, 1 and fy 0, 0.3, 0.7, 1.
        var corner = MathF.Min(MathF.Min(w, h) * 0.3f, MathF.Min(w, h) / 2f);
        // Fixed cuts at 0.375 and 0.625, used for both u and v; only the slices between them
        // stretch with the quad.
        float[] u = [0f, 48f / 128f, 80f / 128f, 1f];
        float[] fx = [0f, corner / w, 1f - corner / w, 1f];
        float[] fy = [0f, corner / h, 1f - corner / h, 1f];
        var color = q.Color.ToRaylib();
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                Vector3 P(float a, float b) => q.TopLeft + right * a + down * b;
                Quad(texture.Id, P(fx[i], fy[j]), P(fx[i + 1], fy[j]), P(fx[i + 1], fy[j + 1]), P(fx[i], fy[j + 1]),
                    new Vector4(u[i], u[j], u[i + 1], u[j + 1]), color);
            }
        }
    }

    private void DrawLabel(WorldLabel label)
    {
        var font = fonts.Get(label.Bold);
        var size = label.Height;
        var spacing = FontSet.Spacing(size);
        var measured = Raylib.MeasureTextEx(font, label.Text, size, spacing);
        // Top left of the text block. An alignment of 0.5 on both axes centres the block on the
        // label's position; the pen then runs along Right and down against Up.
        var origin = label.Position - label.Right * (measured.X * label.HorizontalAlign) + label.Up * (measured.Y * label.VerticalAlign);
        // Converts the atlas's pixel metrics to world units, as the label's height serves as the
        // font size.
        var scale = size / font.BaseSize;
        var padding = font.GlyphPadding;
        var color = label.Color.ToRaylib();
        var shadow = new Color(0, 0, 0, (int)(70 * label.Color.A));
        var shadowOffset = (label.Right - label.Up) * (size * 0.04f);
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var penX = 0f;
        var penY = 0f;
        foreach (var rune in label.Text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                // Each new line returns to the block's left edge, whatever the horizontal
                // alignment.
                penX = 0f;
                penY += size * 1.1f;
                continue;
            }
            var index = Raylib.GetGlyphIndex(font, rune.Value);
            var rec = font.Recs[index];
            var glyph = font.Glyphs[index];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                // The quad and its atlas window both grow by the padding on every side, so the
                // glyph keeps its size and position while its edge pixels are included.
                var x0 = penX + (glyph.OffsetX - padding) * scale;
                var y0 = penY + (glyph.OffsetY - padding) * scale;
                var x1 = x0 + (rec.Width + 2 * padding) * scale;
                var y1 = y0 + (rec.Height + 2 * padding) * scale;
                var uv = new Vector4((rec.X - padding) / tw, (rec.Y - padding) / th, (rec.X + rec.Width + padding) / tw, (rec.Y + rec.Height + padding) / th);
                Vector3 P(float x, float y) => origin + label.Right * x - label.Up * y;
                Quad(font.Texture.Id, P(x0, y0) + shadowOffset, P(x1, y0) + shadowOffset, P(x1, y1) + shadowOffset, P(x0, y1) + shadowOffset, uv, shadow);
                Quad(font.Texture.Id, P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), uv, color);
            }
            // Blanks draw nothing but still move the pen; a glyph with no advance of its own moves
            // it by its atlas width.
            penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }
    }

    /// <summary>One textured quad from engine-space corners (top-left, top-right, bottom-right, bottom-left) and a texture window (u0, v0, u1, v1).</summary>
    private static void Quad(uint texture, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Vector4 uv, Color color)
    {
        // Makes room for four vertices before the quad begins, so a full batch is flushed between
        // quads and not inside one.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        V(tl, uv.X, uv.Y);
        V(bl, uv.X, uv.W);
        V(br, uv.Z, uv.W);
        V(tr, uv.Z, uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(Vector3 engine, float u, float v)
        {
            var p = WorldSpace.ToRaylib(engine);
            // The texture coordinate has to come first, because Vertex3f stores the vertex with
            // the current one.
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }
}
