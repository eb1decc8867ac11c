using Raylib_cs;
using Stackfire.Desktop.Hosting;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// Picture textures by name from assets/Resources/Icons/NAME.png ("coin" finds Coin.png), loaded on first
/// use with mipmaps; a missing picture is remembered as missing. A name is its file name without folder or
/// extension ("Icons/Coin", "Coin.png" and "coin" are one picture), so a preloaded picture is found whatever
/// path the scene asks for it by, and is loaded once. A picture that cannot be read or decoded is missing,
/// with one warning naming its file.
/// </summary>
internal sealed class IconCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();
    private readonly Dictionary<string, Image> _decoded = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> _problems = new(StringComparer.OrdinalIgnoreCase);
    private HashSet<string>? _queued;
    private Thread? _decoder;
    private Dictionary<string, string>? _files;

    public Texture2D? Get(string name)
    {
        var key = Key(name);
        if (_textures.TryGetValue(key, out var t))
            return t;
        Texture2D? loaded = null;
        if (Files().TryGetValue(key, out var path))
        {
            var texture = Upload(TakeDecoded(key) ?? Decode(path, key));
            if (texture.Id != 0)
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
                loaded = texture;
            }
            else
            {
                string? problem;
                lock (_gate)
                    _problems.TryGetValue(key, out problem);
                Log.Warning($"Picture {Resources.DisplayName(path)} is left out: {problem ?? "it cannot be shown"}");
            }
        }
        _textures[key] = loaded;
        return loaded;
    }

    /// <summary>
    /// Starts decoding every picture, and making its smaller sizes, on a thread of its own, largest file first (the
    /// splash picture, the first one shown); <see cref="Get"/> then only uploads it, waiting for a picture the thread
    /// has still to deliver. Decoding is plain memory work, no GL call, so it may run off the window's thread; the
    /// software GL driver makes a large picture's smaller sizes a good deal slower than this does (a tenth of a second
    /// for the full-screen splash picture, in the frame that first shows it).
    /// </summary>
    public void Prefetch()
    {
        if (_decoder is not null)
            return;
        var files = Files();
        var queued = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in files.Keys)
        {
            if (!_textures.ContainsKey(key))
                queued.Add(key);
        }
        lock (_gate)
            _queued = queued;
        _decoder = new Thread(() => DecodeQueued(files)) { IsBackground = true, Name = "Picture decoding" };
        _decoder.Start();
    }

    /// <summary>The decoding thread: each queued picture in turn, handed over under the lock.</summary>
    private void DecodeQueued(Dictionary<string, string> files)
    {
        try
        {
            string[] keys;
            lock (_gate)
                keys = [.. _queued!];
            var lengths = keys.Select(k => FileLength(files[k])).ToArray();
            Array.Sort(lengths, keys);
            Array.Reverse(keys);
            foreach (var key in keys)
            {
                var image = Decode(files[key], key);
                lock (_gate)
                {
                    if (_queued!.Remove(key))
                    {
                        _decoded[key] = image;
                        image = default;
                    }
                    Monitor.PulseAll(_gate);
                }
                if (Raylib.IsImageValid(image))
                    Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // Whatever is left (the thread failed) is loaded by Get itself; nobody may wait for it.
            lock (_gate)
            {
                _queued!.Clear();
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>The decoded picture for <paramref name="key"/>, waiting while the decoding thread has it still to deliver; null when it will not.</summary>
    private Image? TakeDecoded(string key)
    {
        lock (_gate)
        {
            while (_queued is not null && _queued.Contains(key) && !_decoded.ContainsKey(key))
                Monitor.Wait(_gate);
            return _decoded.Remove(key, out var image) ? image : null;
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
        var image = PictureFile.Load(path, out _);
        if (Raylib.IsImageValid(image))
            Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary><see cref="Decode(string)"/>, keeping why a picture could not be read for the warning <see cref="Get"/> gives.</summary>
    private Image Decode(string path, string key)
    {
        var image = PictureFile.Load(path, out var problem);
        if (Raylib.IsImageValid(image))
            Raylib.ImageMipmaps(ref image);
        else
        {
            lock (_gate)
                _problems[key] = problem ?? "it cannot be decoded";
        }
        return image;
    }

    /// <summary>The decoded picture (with its smaller sizes) as a texture, its memory copy freed; an empty texture when it could not be read.</summary>
    private static Texture2D Upload(Image image)
    {
        if (!Raylib.IsImageValid(image))
            return default;
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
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
        _decoder?.Join();
        lock (_gate)
        {
            foreach (var image in _decoded.Values)
                Raylib.UnloadImage(image);
            _decoded.Clear();
        }
        foreach (var t in _textures.Values)
        {
            if (t is { } texture)
                Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }
}
