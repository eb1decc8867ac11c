using Raylib_cs;
using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Ui;

/// <summary>Icon textures by name from assets/Resources/Icons/NAME.png, loaded on first use; a missing icon is remembered as missing.</summary>
internal sealed class IconCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var t))
            return t;
        Texture2D? loaded = null;
        var safe = name.Replace('\\', '/');
        if (!safe.Contains("..", StringComparison.Ordinal) && !Path.IsPathRooted(safe))
        {
            var path = AssetLocator.Resource(Path.Combine("Icons", safe.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? safe : safe + ".png"));
            if (path is not null)
            {
                var texture = Raylib.LoadTexture(path);
                if (texture.Id != 0)
                {
                    Raylib.GenTextureMipmaps(ref texture);
                    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                    loaded = texture;
                }
            }
        }
        _textures[name] = loaded;
        return loaded;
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
