using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// Dresses the castle being built so that it reads as a castle: pointed roofs on its towers, a door in its gateway
/// and a flag on its highest point, each shown once the block it stands on is in place; when the castle is completed
/// the flag is raised up its pole and waves while the fireworks go off. Drawing only: it reads the castle builder's
/// blocks and state and moves its own meshes.
/// </summary>
public class CastleShow : Component
{
    [Authored] internal CastleDress[] Dresses = [];
    [Authored] internal Color RoofColor = new(0.72f, 0.25f, 0.22f);
    [Authored] internal Color DoorColor = new(0.36f, 0.22f, 0.14f);
    [Authored] internal Color FlagColor = new(1f, 0.2f, 0.45f);
    [Authored] internal Color PoleColor = new(0.9f, 0.9f, 0.92f);

    private readonly List<Piece> _pieces = [];
    private Transform? _cloth;
    private float _poleTop;
    private float _raise;
    private bool _built;

    private sealed class Piece(SceneObject shown, int block, Vector3 scale)
    {
        public SceneObject Shown { get; } = shown;
        public int Block { get; } = block;
        public Vector3 Scale { get; } = scale;
        public float Age { get; set; } = -1f;
    }

    protected override void OnFrame()
    {
        var castle = CastleBuilder.instance;
        if (castle is null || !castle.HasLoaded)
            return;
        if (!_built)
            Build(castle);
        var dt = Runtime.Time.DeltaTime;
        foreach (var p in _pieces)
        {
            var placed = p.Block < 0 || IsPlaced(castle, p.Block);
            if (placed && p.Age < 0f)
                p.Age = 0f;
            if (!placed)
                p.Age = -1f;
            var on = p.Age >= 0f;
            if (p.Shown.ActiveSelf != on)
                p.Shown.SetActive(on);
            if (!on)
                continue;
            p.Age += dt;
            var k = System.Math.Clamp(p.Age / 0.3f, 0f, 1f);
            p.Shown.Transform.LocalScale = p.Scale * (k + 0.25f * MathF.Sin(k * MathF.PI));
        }
        if (_cloth is not null)
        {
            // Raised when the castle is complete and its celebration starts.
            var celebrating = castle.castleComplete && castle.ConfettiObject is { ActiveSelf: true };
            if (celebrating)
                _raise = System.Math.Min(1f, _raise + dt / 1.6f);
            var t = (float)Runtime.Time.GameTime;
            var y = 0.25f + (_poleTop - 0.4f) * (_raise * _raise * (3f - 2f * _raise));
            _cloth.LocalPosition = new Vector3(0.32f, y, 0f);
            _cloth.LocalRotation = Rotations.FromEuler(0f, MathF.Sin(t * 6f) * 14f * (0.3f + _raise), MathF.Sin(t * 4f) * 4f);
        }
    }

    private static bool IsPlaced(CastleBuilder castle, int block)
    {
        if (block >= castle.Blocks.Count || block >= castle.TargetPosition.Count)
            return false;
        var b = castle.Blocks[block];
        return b.ActiveSelf && Vector3.DistanceSquared(b.Transform.Position, castle.TargetPosition[block]) < 0.0025f;
    }

    private void Build(CastleBuilder castle)
    {
        _built = true;
        if (Dresses.Length == 0 || castle.CastlePaths.Length == 0)
            return;
        var entry = castle.CurrentCastleIndex % castle.CastlePaths.Length;
        if (entry < 0)
            entry += castle.CastlePaths.Length;
        if (entry >= Dresses.Length)
            return;
        var dress = Dresses[entry];
        var root = castle.CastleRoot.Transform.Position;
        foreach (var roof in dress.Roofs)
        {
            // The roof's base lies on the top of the tower's crowning block.
            var o = Mesh("Roof", MeshKind.Cone, RoofColor, root + roof + new Vector3(0f, 0.7f, 0f), new Vector3(0.78f, 0.9f, 0.78f));
            _pieces.Add(new Piece(o, BlockBelow(castle, root + roof + new Vector3(0f, 0.25f, 0f)), o.Transform.LocalScale));
        }
        if (dress.DoorWidth > 0f)
        {
            var o = Mesh("Door", MeshKind.Cube, DoorColor, root + dress.Door, new Vector3(dress.DoorWidth, 0.95f, 0.08f));
            // Shown with the wall block beside the opening, one row up.
            _pieces.Add(new Piece(o, BlockBelow(castle, root + dress.Door + new Vector3(dress.DoorWidth / 2f + 0.25f, 0.5f, 0f)), o.Transform.LocalScale));
        }
        var flag = new SceneObject("Flag", SceneObject);
        flag.Transform.Position = root + dress.Flag;
        _poleTop = 1.7f;
        var pole = Mesh("Pole", MeshKind.Cylinder, PoleColor, Vector3.Zero, new Vector3(0.07f, _poleTop, 0.07f), flag);
        pole.Transform.LocalPosition = new Vector3(0f, _poleTop / 2f, 0f);
        var cloth = Mesh("Cloth", MeshKind.Cube, FlagColor, Vector3.Zero, new Vector3(0.6f, 0.36f, 0.03f), flag);
        _cloth = cloth.Transform;
        _pieces.Add(new Piece(flag, BlockBelow(castle, root + dress.Flag), Vector3.One));
    }

    /// <summary>The index of the castle block whose place lies nearest below <paramref name="at"/>, or -1 for none.</summary>
    private static int BlockBelow(CastleBuilder castle, Vector3 at)
    {
        var best = -1;
        var bestD = float.MaxValue;
        for (var i = 0; i < castle.TargetPosition.Count; i++)
        {
            var d = castle.TargetPosition[i] - (at - new Vector3(0f, 0.25f, 0f));
            var dist = d.X * d.X + d.Z * d.Z + d.Y * d.Y * 0.5f;
            if (d.Y <= 0.05f && dist < bestD)
            {
                bestD = dist;
                best = i;
            }
        }
        return best;
    }

    private SceneObject Mesh(string name, MeshKind mesh, Color color, Vector3 at, Vector3 scale, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent ?? SceneObject);
        if (parent is null)
            o.Transform.Position = at;
        else
            o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        if (parent is null)
            o.SetActive(false);
        return o;
    }

    /// <summary>Where one castle's roofs, door and flag go, relative to the castle's root.</summary>
    public sealed class CastleDress
    {
        public Vector3[] Roofs = [];
        public Vector3 Door;
        public float DoorWidth;
        public Vector3 Flag;
    }
}
