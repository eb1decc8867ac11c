using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// Castle templates: a root whose descendants are all blocks. Walls with battlements, corner towers,
/// a keep, and a gate opening in the front wall, growing from about 40 to about 500 blocks: in the twenty-level
/// autoplay run one castle fills about every two levels, and each stays within the 9 × 9 blocks that the castle
/// camera frames.
/// </summary>
internal static class Castles
{
    private const float S = 0.5f;

    private sealed record Design(int Number, int Width, int Depth, int WallHeight, int TowerHeight, int KeepSize, int KeepHeight, bool Towers);

    public static readonly int[] Bonuses = [150, 250, 400, 600, 900, 1200, 1500, 1800, 2200, 2600];

    private static readonly Design[] s_designs =
    [
        new(1, 5, 5, 2, 4, 0, 0, true),
        new(2, 7, 6, 2, 4, 2, 3, true),
        new(3, 7, 7, 3, 5, 2, 6, true),
        new(4, 8, 8, 3, 6, 3, 5, true),
        new(5, 9, 9, 3, 7, 3, 8, true),
        new(6, 9, 9, 4, 8, 4, 9, true),
        new(7, 9, 9, 4, 9, 5, 9, true),
        new(8, 9, 9, 5, 9, 5, 10, true),
        new(9, 9, 9, 5, 10, 5, 11, true),
        new(10, 9, 9, 6, 11, 5, 11, true),
    ];

    /// <summary>
    /// Where each castle's roofs (the centres of the towers' crowning blocks), door (the middle of the gateway) and
    /// flag (the top of the keep, or of the back-left tower) go, relative to the castle's root, in castle order.
    /// </summary>
    public static JArray Dresses()
    {
        var all = new JArray();
        foreach (var d in s_designs)
        {
            var x0 = -(d.Width - 1) / 2f;
            var z0 = -(d.Depth - 1) / 2f;
            var roofs = new JArray();
            if (d.Towers)
            {
                foreach (var (cx, cz) in new[] { (x0, z0), (x0 + d.Width - 1, z0), (x0, z0 + d.Depth - 1), (x0 + d.Width - 1, z0 + d.Depth - 1) })
                    roofs.Add(V(cx * S, d.TowerHeight * S + S / 2, cz * S));
            }
            var gateCells = Enumerable.Range(0, d.Width).Count(i => MathF.Abs(x0 + i) < 1f);
            Vector3 flag;
            if (d.KeepSize > 0)
            {
                var kz0 = z0 + d.Depth - 1 - d.KeepSize;
                flag = new Vector3(0f, d.KeepHeight * S, (kz0 + (d.KeepSize - 1) / 2f) * S);
            }
            else
            {
                flag = new Vector3(x0 * S, (d.TowerHeight + 1) * S, (z0 + d.Depth - 1) * S);
            }
            all.Add(new JObject
            {
                ["Roofs"] = roofs,
                ["Door"] = V(0f, S, z0 * S - 0.02f),
                ["DoorWidth"] = R(gateCells * S * 0.92f),
                ["Flag"] = V(flag),
            });
        }
        return all;
    }

    public static IEnumerable<(string path, JObject json, int blocks)> All()
    {
        var designs = s_designs;
        foreach (var d in designs)
        {
            var cells = Cells(d);
            var root = new Obj($"Castle{d.Number:00}");
            var n = 0;
            foreach (var c in cells.OrderBy(c => c.Y).ThenBy(c => c.X).ThenBy(c => c.Z))
                root.Child(new Obj($"B{n++}").At(c * S + new Vector3(0, S / 2, 0)).Scaled(S)
                    .With("MeshRenderer", new JObject { ["Mesh"] = "Cube" }));
            yield return ($"Castles/Castle{d.Number:00}", new JObject { ["object"] = root.ToJson() }, n);
        }
    }

    /// <summary>Integer cells (x, y, z) of the castle, centred on x and z.</summary>
    private static HashSet<Vector3> Cells(Design d)
    {
        var cells = new HashSet<Vector3>();
        var x0 = -(d.Width - 1) / 2f;
        var z0 = -(d.Depth - 1) / 2f;
        void Add(float x, float y, float z) => cells.Add(new Vector3(x, y, z));

        // Curtain walls around the courtyard, with a gate opening in the front (-z) wall.
        for (var y = 0; y < d.WallHeight; y++)
        {
            for (var i = 0; i < d.Width; i++)
            {
                var x = x0 + i;
                var inGate = MathF.Abs(x) < 1f && y < 2;
                if (!inGate)
                    Add(x, y, z0);
                Add(x, y, z0 + d.Depth - 1);
            }
            for (var k = 1; k < d.Depth - 1; k++)
            {
                Add(x0, y, z0 + k);
                Add(x0 + d.Width - 1, y, z0 + k);
            }
        }
        // Battlements: every other block on top of the walls.
        var top = d.WallHeight;
        for (var i = 0; i < d.Width; i += 2)
        {
            Add(x0 + i, top, z0);
            Add(x0 + i, top, z0 + d.Depth - 1);
        }
        for (var k = 2; k < d.Depth - 1; k += 2)
        {
            Add(x0, top, z0 + k);
            Add(x0 + d.Width - 1, top, z0 + k);
        }
        // Corner towers: columns taller than the walls, crowned.
        if (d.Towers)
        {
            foreach (var (cx, cz) in new[] { (x0, z0), (x0 + d.Width - 1, z0), (x0, z0 + d.Depth - 1), (x0 + d.Width - 1, z0 + d.Depth - 1) })
            {
                for (var y = 0; y < d.TowerHeight; y++)
                    Add(cx, y, cz);
                Add(cx, d.TowerHeight, cz);
            }
        }
        // The keep in the courtyard, towards the back.
        if (d.KeepSize > 0)
        {
            var kx0 = -(d.KeepSize - 1) / 2f;
            var kz0 = z0 + d.Depth - 1 - d.KeepSize - 0f;
            for (var y = 0; y < d.KeepHeight; y++)
                for (var i = 0; i < d.KeepSize; i++)
                    for (var k = 0; k < d.KeepSize; k++)
                        Add(kx0 + i, y, kz0 + k);
            Add(kx0, d.KeepHeight, kz0);
            Add(kx0 + d.KeepSize - 1, d.KeepHeight, kz0 + d.KeepSize - 1);
        }
        return cells;
    }
}
