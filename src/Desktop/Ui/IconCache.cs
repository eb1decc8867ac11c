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
    private readonly Dictionary<string, Task<Image>> _decoding = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _files;

    public Texture2D? Get(string name)
    {
        var key = Key(name);
        if (_textures.TryGetValue(key, out var t))
            return t;
        Texture2D? loaded = null;
        if (Files().TryGetValue(key, out var path))
        {
            var texture = _decoding.Remove(key, out var decoding) ? Upload(decoding) : LoadWithMipmaps(path);
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                loaded = texture;
            }
        }
        _textures[key] = loaded;
        return loaded;
    }

    /// <summary>
    /// Starts decoding every picture, and making its smaller sizes, on worker threads, largest file first; <see cref="Get"/>
    /// then only uploads what is ready (waiting for a picture still being decoded). Decoding is plain memory work, no
    /// GL call, so it may run off the window's thread; the software GL driver makes a large picture's smaller sizes a
    /// good deal slower than this does (a tenth of a second for the full-screen splash picture, in the frame that first
    /// shows it).
    /// </summary>
    public void Prefetch()
    {
        foreach (var (key, path) in Files().OrderByDescending(f => FileLength(f.Value)))
        {
            if (!_textures.ContainsKey(key) && !_decoding.ContainsKey(key))
                _decoding[key] = Task.Run(() => Decode(path));
        }
    }

    private static long FileLength(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The picture at <paramref name="path"/> with its whole mipmap chain, made on the CPU; an invalid image when it cannot be read.</summary>
    internal static Image Decode(string path)
    {
        var image = Raylib.LoadImage(path);
        if (Raylib.IsImageValid(image))
            Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The decoded picture (with its smaller sizes) as a texture; an empty texture when it could not be read.</summary>
    private static Texture2D Upload(Task<Image> decoding)
    {
        var image = decoding.GetAwaiter().GetResult();
        if (!Raylib.IsImageValid(image))
            return default;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture;
    }

    private static Texture2D LoadWithMipmaps(string path)
    {
        var texture = Raylib.LoadTexture(path);
        if (texture.Id != 0)
            Raylib.GenTextureMipmaps(ref texture);
        return texture;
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
        foreach (var decoding in _decoding.Values)
        {
            if (decoding.GetAwaiter().GetResult() is var image && Raylib.IsImageValid(image))
                Raylib.UnloadImage(image);
        }
        _decoding.Clear();
        foreach (var t in _textures.Values)
        {
            if (t is { } texture)
                Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }
}
