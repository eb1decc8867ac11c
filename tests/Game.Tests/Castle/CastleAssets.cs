using System.Numerics;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Game.Tests.Castle;

/// <summary>
/// An assets folder of its own for castle tests: a copy of the shipped scenes and resources, plus small castle
/// templates under "TestCastles/" written by the test. Made the resource root on this thread until disposed,
/// so create it before the <see cref="GameWorld"/>.
/// </summary>
internal sealed class CastleAssets : IDisposable
{
    private readonly IDisposable _root;

    public CastleAssets()
    {
        var shipped = Resources.Root;
        Folder = Path.Combine(Path.GetTempPath(), "stackfire-castles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Resources", "TestCastles"));
        Stackfire.Tests.Shared.AssetsCopy.Copy(shipped, Folder);
        _root = Resources.UseRoot(Folder);
    }

    public string Folder { get; }

    /// <summary>One block of a template: a name, a local position and children of its own; inactive when not <paramref name="Active"/>.</summary>
    public sealed record Block(string Name, Vector3 Position, bool Active = true, params Block[] Children);

    /// <summary>Writes the castle template "TestCastles/<paramref name="name"/>" and returns its resource path.</summary>
    public string Castle(string name, IEnumerable<Block> blocks)
    {
        var root = new JObject { ["name"] = name, ["children"] = new JArray(blocks.Select(ToJson)) };
        File.WriteAllText(Path.Combine(Folder, "Resources", "TestCastles", name + ".json"), new JObject { ["object"] = root }.ToString());
        return "TestCastles/" + name;
    }

    /// <summary>A castle of <paramref name="layers"/> layers of <paramref name="width"/> × <paramref name="depth"/> half-unit blocks, written top layer first.</summary>
    public string Grid(string name, int width, int depth, int layers) =>
        Castle(name, GridBlocks(width, depth, layers).Reverse());

    public static IEnumerable<Block> GridBlocks(int width, int depth, int layers)
    {
        for (var y = 0; y < layers; y++)
            for (var x = 0; x < width; x++)
                for (var z = 0; z < depth; z++)
                    yield return new Block($"B{y}-{x}-{z}", new Vector3(x * 0.5f, 0.25f + y * 0.5f, z * 0.5f));
    }

    private static JObject ToJson(Block b)
    {
        var o = new JObject
        {
            ["name"] = b.Name,
            ["position"] = new JArray(b.Position.X, b.Position.Y, b.Position.Z),
            ["components"] = new JArray(new JObject { ["type"] = "MeshRenderer", ["fields"] = new JObject { ["Mesh"] = "Cube" } }),
        };
        if (!b.Active)
            o["active"] = false;
        if (b.Children.Length > 0)
            o["children"] = new JArray(b.Children.Select(ToJson));
        return o;
    }

    public void Dispose()
    {
        _root.Dispose();
        Resources.ClearCache(Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
