using Stackfire.Engine.Rendering;
using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Rendering;

/// <summary>The GPU meshes; a capsule is drawn as a body and two hemispheres.</summary>
internal enum GpuMesh
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
    CapsuleBody,
    Hemisphere,
    Cone,
}

/// <summary>Instances of one mesh in one colour, in raylib's matrix layout, ready for one instanced draw.</summary>
internal sealed class MeshBatch(GpuMesh mesh, uint colorKey, Color color, bool isLarge = false, float glow = 0f)
{
    /// <summary>How much the batch's meshes shine by themselves, 0 to 1 (see <see cref="Engine.Rendering.MeshRenderer.Glow"/>).</summary>
    public float Glow { get; } = glow;

    /// <summary>Meshes larger than <see cref="MeshBatcher.LargeSize"/>: drawn with fog per fragment.</summary>
    public bool IsLarge { get; } = isLarge;

    public GpuMesh Mesh { get; } = mesh;

    public uint ColorKey { get; } = colorKey;

    public Color Color { get; } = color;

    public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

    public int Count { get; private set; }

    public bool IsTransparent => Color.A < 0.999f;

    public void Add(in Matrix4x4 raylibModel)
    {
        if (Count == Transforms.Length)
        {
            var grown = new Matrix4x4[Transforms.Length * 2];
            Array.Copy(Transforms, grown, Count);
            Transforms = grown;
        }
        Transforms[Count++] = raylibModel;
    }

    public void Reset() => Count = 0;
}

/// <summary>
/// Sorts a frame's meshes into one batch per mesh and colour (instancing sends only transforms), and the meshes that
/// cast shadows into one batch per mesh for the shadow map's depth pass (depth needs no colour). Allocates only when a
/// new mesh/colour pair first appears or a batch grows.
/// </summary>
internal sealed class MeshBatcher
{
    /// <summary>Mesh-local placement so the GPU meshes match the engine's primitives, each one unit across: cube 1,
    /// sphere diameter 1, plane 1 × 1, cylinder 1 across and 1 tall, capsule 1 across and 2 tall (hemispherical ends).</summary>
    private static readonly Matrix4x4 s_cylinderLocal = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    private static readonly Matrix4x4 s_capsuleBodyLocal = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
    private static readonly Matrix4x4 s_capsuleTopLocal = Matrix4x4.CreateTranslation(0f, 0.5f, 0f);
    private static readonly Matrix4x4 s_capsuleBottomLocal = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private const int MaxBatches = 512;

    /// <summary>World units across above which a mesh is fogged per fragment (its corners may be far off while its middle is near).</summary>
    public const float LargeSize = 24f;

    private readonly Dictionary<ulong, MeshBatch> _byKey = [];
    private readonly List<MeshBatch> _batches = [];
    private readonly MeshBatch[] _casters = new MeshBatch[Enum.GetValues<GpuMesh>().Length];

    public MeshBatcher()
    {
        for (var i = 0; i < _casters.Length; i++)
            _casters[i] = new MeshBatch((GpuMesh)i, 0, Color.White);
    }

    public IReadOnlyList<MeshBatch> Batches => _batches;

    /// <summary>The shadow casters of this frame, one batch per mesh (colour unused).</summary>
    public IReadOnlyList<MeshBatch> Casters => _casters;

    /// <summary>Shadow-casting instances in <see cref="Casters"/> this frame.</summary>
    public int CasterCount { get; private set; }

    /// <summary>
    /// Batches <paramref name="items"/> for this frame. With <paramref name="view"/>, meshes wholly outside it are left
    /// out of the colour batches (they could not put a pixel on the screen); with <paramref name="shadow"/>, meshes that
    /// cast shadows and lie in its volume go to <see cref="Casters"/> as well, seen or not (a tower beside the view still
    /// throws its shadow into it).
    /// </summary>
    public void Build(List<MeshItem> items, ViewFrustum? view = null, ShadowVolume? shadow = null)
    {
        foreach (var b in _batches)
            b.Reset();
        foreach (var b in _casters)
            b.Reset();
        CasterCount = 0;
        if (_byKey.Count > MaxBatches)
        {
            // Colours that tween through many values would otherwise keep a batch each forever.
            _byKey.Clear();
            _batches.Clear();
        }
        foreach (var item in items)
        {
            var large = Size(item.World) > LargeSize;
            var radius = view is null && shadow is null ? 0f : ViewFrustum.BoundingRadius(item.World, item.Shape == MeshKind.Capsule);
            var casts = shadow is { } s && item.Shadow > 0f && !large && item.Shape != MeshKind.Plane && item.Color.A >= 0.5f
                && s.MayHold(item.World.Translation, radius);
            var seen = view is not { } v || v.MayShow(item.World.Translation, radius);
            if (!seen && !casts)
                continue;
            // The glow in eighths rides above the colour in the key: a few levels are all the eye tells apart.
            var glow = (ulong)System.Math.Clamp((int)MathF.Round(item.Glow * 8f), 0, 8);
            var key = (ulong)ColorKey(item.Color) | glow << 40;
            switch (item.Shape)
            {
                case MeshKind.Cube:
                    Add(GpuMesh.Cube, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Sphere:
                    Add(GpuMesh.Sphere, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Plane:
                    Add(GpuMesh.Plane, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Cylinder:
                    Add(GpuMesh.Cylinder, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(s_cylinderLocal, item.World));
                    break;
                case MeshKind.Cone:
                    Add(GpuMesh.Cone, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(s_cylinderLocal, item.World));
                    break;
                case MeshKind.Capsule:
                    Add(GpuMesh.CapsuleBody, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(s_capsuleBodyLocal, item.World));
                    Add(GpuMesh.Hemisphere, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(s_capsuleTopLocal, item.World));
                    Add(GpuMesh.Hemisphere, key, item.Color, large, seen, casts, WorldSpace.ToRaylibModel(s_capsuleBottomLocal, item.World));
                    break;
            }
        }
    }

    private void Add(GpuMesh mesh, ulong key, Color color, bool large, bool seen, bool casts, in Matrix4x4 model)
    {
        if (seen)
            Batch(mesh, key, color, large).Add(model);
        if (casts)
        {
            _casters[(int)mesh].Add(model);
            CasterCount++;
        }
    }

    /// <summary>Packs a colour into RGBA8, which is as fine as the screen can show.</summary>
    public static uint ColorKey(Color c) =>
        (uint)(Byte(c.R) << 24 | Byte(c.G) << 16 | Byte(c.B) << 8 | Byte(c.A));

    private static int Byte(float v) => (int)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The largest axis of a local-to-world matrix, in world units (the primitives are one unit across).</summary>
    private static float Size(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        MathF.Max(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33)));

    private MeshBatch Batch(GpuMesh mesh, ulong key, Color color, bool large)
    {
        // Mesh, size class, glow and colour packed into one number: the cheapest key to hash, looked up once per mesh.
        var packed = (ulong)mesh << 48 | (large ? 1UL << 32 : 0UL) | key;
        if (!_byKey.TryGetValue(packed, out var batch))
        {
            batch = new MeshBatch(mesh, (uint)key, color, large, (key >> 40) / 8f);
            _byKey[packed] = batch;
            _batches.Add(batch);
        }
        return batch;
    }
}
