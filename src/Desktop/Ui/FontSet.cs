using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Hosting;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// The UI's two faces (DejaVu Sans and Sans Bold), rasterised once at a large size with mipmaps and
/// trilinear filtering, so text drawn smaller stays crisp at any window size. Rasterising the glyphs is plain memory
/// work (raylib's LoadFontData and GenImageFontAtlas, no GL call): <see cref="StartRasterizing"/> does it on a thread
/// of its own while the window opens, and the window thread only uploads the two atlases.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int AtlasSize = 112;

    // raylib's padding around each glyph in the atlas (FONT_TTF_DEFAULT_CHARS_PADDING), as its own font loading uses.
    private const int GlyphPadding = 4;

    private static readonly string[] s_faces = ["Fonts/DejaVuSans.ttf", "Fonts/DejaVuSans-Bold.ttf"];
    private static Thread? s_rasterizer;
    private static Rasterized?[]? s_rasterized;

    private bool _loaded;
    private bool _ownsRegular;
    private bool _ownsBold;
    private Font _regular;
    private Font _bold;

    /// <summary>Rasterising both faces takes a tenth of a second: it happens on first use, or at <see cref="EnsureLoaded"/>.</summary>
    public FontSet()
    {
    }

    public Font Regular
    {
        get
        {
            EnsureLoaded();
            return _regular;
        }
    }

    public Font Bold
    {
        get
        {
            EnsureLoaded();
            return _bold;
        }
    }

    public bool IsLoaded => _loaded;

    /// <summary>
    /// Starts rasterising both faces on a thread of its own (once per process; the content folder must be known).
    /// <see cref="EnsureLoaded"/> then waits for it, if it is not done, and uploads its atlases.
    /// </summary>
    public static void StartRasterizing()
    {
        if (s_rasterizer is not null)
            return;
        s_rasterizer = new Thread(() =>
        {
            var codepoints = Codepoints();
            s_rasterized = [.. s_faces.Select(face => Rasterize(face, codepoints))];
        })
        { IsBackground = true, Name = "Font rasterizer" };
        s_rasterizer.Start();
    }

    /// <summary>Loads both faces now if they are not loaded yet (the window must be open).</summary>
    public void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        var rasterized = TakeRasterized();
        (_regular, _ownsRegular) = Upload(rasterized[0]);
        (_bold, _ownsBold) = Upload(rasterized[1]);
    }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Text spacing scales with the size so letters keep the same rhythm at every size.</summary>
    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(Get(bold), text, size, Spacing(size));

    /// <summary>The faces rasterised by <see cref="StartRasterizing"/>'s thread, or here and now when it was not started.</summary>
    private static Rasterized?[] TakeRasterized()
    {
        if (s_rasterizer is { } thread)
        {
            thread.Join();
            s_rasterizer = null;
            var done = s_rasterized!;
            s_rasterized = null;
            return done;
        }
        var codepoints = Codepoints();
        return [.. s_faces.Select(face => Rasterize(face, codepoints))];
    }

    /// <summary>A face's glyphs and their atlas, made in memory; null (with a warning) when the file is missing or unreadable.</summary>
    private static Rasterized? Rasterize(string resource, int[] codepoints)
    {
        var path = AssetLocator.Resource(resource);
        if (path is null)
        {
            Log.Warning($"Font '{resource}' not found under assets/Resources; using raylib's built-in font");
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = ContentFiles.ReadAllBytes(path);
        }
        catch (ContentException ex)
        {
            Log.Warning($"Font {ex.Fault.File} cannot be read ({ex.Fault.Problem}); using raylib's built-in font");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null)
        {
            Log.Warning($"Font {Resources.DisplayName(path)} cannot be read; using raylib's built-in font");
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
        // As raylib's own loading leaves them: each glyph's picture cut from the atlas.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new Rasterized(glyphs, recs, codepoints.Length, atlas);
    }

    /// <summary>The font of a rasterised face, its atlas uploaded with mipmaps; raylib's built-in font for a face that failed.</summary>
    private static (Font, bool) Upload(Rasterized? face)
    {
        if (face is null)
            return (Raylib.GetFontDefault(), false);
        var texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = face.Count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = face.Recs,
            Glyphs = face.Glyphs,
        };
        return (font, true);
    }

    /// <summary>One face's glyphs (raylib's memory, freed with the font) and atlas picture, not yet on the GPU.</summary>
    private sealed class Rasterized(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
            list.Add(c);
        for (var c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2713, 0x2715, 0x00D7, 0x25B6, 0x2605, 0x2764]);
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        if (_ownsRegular)
            Raylib.UnloadFont(_regular);
        if (_ownsBold)
            Raylib.UnloadFont(_bold);
    }
}
