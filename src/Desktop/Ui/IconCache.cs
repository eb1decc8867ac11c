using Raylib_cs;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// Picture textures by name from assets/Resources/Icons/NAME.png ("coin" finds Coin.png), loaded on first
/// use with mipmaps; a missing picture is remembered as missing. A name is its file name without folder or
/// extension ("Icons/Coin", "Coin.png" and "coin" are one picture), so a preloaded picture is found whatever
/// path the scene asks for it by, and is loaded once.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _files;

    public Texture2D? Get(string name)
    {
        var key = Key(name);
        if (_textures.TryGetValue(key, out var t))
            return t;
        Texture2D? loaded = null;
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
        _textures[key] = loaded;
        return loaded;
    }

    /// <summary>The cache key of a picture name: its file name without folder or extension.</summary>
    internal static string Key(string name) => Path.GetFileNameWithoutExtension(name.Replace('\\', '/'));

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
