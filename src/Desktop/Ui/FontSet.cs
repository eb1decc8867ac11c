using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// The UI's two faces (DejaVu Sans and Sans Bold), rasterised once at a large size with mipmaps and
/// trilinear filtering, so text drawn smaller stays crisp at any window size.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int AtlasSize = 112;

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

    /// <summary>Loads both faces now if they are not loaded yet (the window must be open).</summary>
    public void EnsureLoaded()
    {
        if (_loaded)
            return;
        _loaded = true;
        var codepoints = Codepoints();
        (_regular, _ownsRegular) = Load("Fonts/DejaVuSans.ttf", codepoints);
        (_bold, _ownsBold) = Load("Fonts/DejaVuSans-Bold.ttf", codepoints);
    }

    public Font Get(bool bold) => bold ? Bold : Regular;

    /// <summary>Text spacing scales with the size so letters keep the same rhythm at every size.</summary>
    public static float Spacing(float size) => size * 0.02f;

    public Vector2 Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(Get(bold), text, size, Spacing(size));

    private static (Font, bool) Load(string resource, int[] codepoints)
    {
        var path = AssetLocator.Resource(resource);
        if (path is null)
        {
            Log.Warning($"Font '{resource}' not found under assets/Resources; using raylib's built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        byte[] bytes;
        try
        {
            bytes = ContentFiles.ReadAllBytes(path);
        }
        catch (ContentException ex)
        {
            Log.Warning($"Font {ex.Fault.File} cannot be read ({ex.Fault.Problem}); using raylib's built-in font");
            return (Raylib.GetFontDefault(), false);
        }
        var font = Raylib.LoadFontFromMemory(Path.GetExtension(path), bytes, AtlasSize, codepoints, codepoints.Length);
        // raylib answers a font it cannot read with its built-in one, which is not ours to change or unload.
        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font {Resources.DisplayName(path)} cannot be read; using raylib's built-in font");
            return (font, false);
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        font.Texture = texture;
        return (font, true);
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
