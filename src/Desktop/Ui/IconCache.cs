using Raylib_cs;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// Picture textures by name from assets/Resources/Icons/NAME.png ("coin" finds Coin.png), loaded on first
/// use with mipmaps; a missing picture is remembered as missing.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _files;

    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var t))
            return t;
        Texture2D? loaded = null;
        var key = Path.GetFileNameWithoutExtension(name.Replace('\\', '/'));
        if (Files().TryGetValue(key, out var path))
        {
            var texture = Raylib.LoadTexture(path);
            if (texture.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                loaded = texture;
            }
        }
        _textures[name] = loaded;
        return loaded;
    }

    /// <summary>Loads one picture not asked for yet; false once every picture in the folder is loaded.</summary>
    public bool PreloadNext()
    {
        foreach (var name in Files().Keys)
        {
            if (!_textures.ContainsKey(name))
            {
                Get(name);
                return true;
            }
        }
        return false;
    }

    private Dictionary<string, string> Files()
    {
        if (_files is not null)
            return _files;
        _files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var dir = AssetLocator.Resource("Icons");
        if (dir is not null && Directory.Exists(dir))
        {
            foreach (var f in Directory.EnumerateFiles(dir, "*.png"))
                _files.TryAdd(Path.GetFileNameWithoutExtension(f), f);
        }
        return _files;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } texture)
                Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }
}
