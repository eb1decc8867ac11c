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
}

/// <summary>Instances of one mesh in one colour, in raylib's matrix layout, ready for one instanced draw.</summary>
internal sealed class MeshBatch(GpuMesh mesh, uint colorKey, Color color, bool isLarge = false)
{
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
/// Sorts a frame's meshes into one batch per mesh and colour (instancing sends only transforms), and
/// builds the blob shadows. Allocates only when a new mesh/colour pair first appears or a batch grows.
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
    private Matrix4x4[] _shadows = new Matrix4x4[64];
    private readonly List<Floor> _floors = [];

    /// <summary>A flat mesh shadows can lie on (a road segment, a ground slab): its world-to-local matrix and its top height.</summary>
    private readonly record struct Floor(Matrix4x4 WorldToLocal, float Top);

    public IReadOnlyList<MeshBatch> Batches => _batches;

    public Matrix4x4[] Shadows => _shadows;

    public int ShadowCount { get; private set; }

    /// <summary>World height of the ground that blob shadows lie on.</summary>
    public float GroundHeight { get; set; }

    /// <summary>
    /// Batches <paramref name="items"/> for this frame. With <paramref name="view"/>, meshes wholly outside it are left
    /// out of the batches (they could not put a pixel on the screen); they still cast their blob shadows and, as floors, still carry them.
    /// </summary>
    public void Build(List<MeshItem> items, ViewFrustum? view = null)
    {
        foreach (var b in _batches)
            b.Reset();
        if (_byKey.Count > MaxBatches)
        {
            // Colours that tween through many values would otherwise keep a batch each forever.
            _byKey.Clear();
            _batches.Clear();
        }
        ShadowCount = 0;
        FindFloors(items);
        foreach (var item in items)
        {
            if (item.Shadow > 0f && item.Shape != MeshKind.Plane)
                AddShadow(item);
            if (view is { } v && !v.MayShow(item.World.Translation, ViewFrustum.BoundingRadius(item.World, item.Shape == MeshKind.Capsule)))
                continue;
            var key = ColorKey(item.Color);
            var large = Size(item.World) > LargeSize;
            switch (item.Shape)
            {
                case MeshKind.Cube:
                    Batch(GpuMesh.Cube, key, item.Color, large).Add(WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Sphere:
                    Batch(GpuMesh.Sphere, key, item.Color, large).Add(WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Plane:
                    Batch(GpuMesh.Plane, key, item.Color, large).Add(WorldSpace.ToRaylibModel(item.World));
                    break;
                case MeshKind.Cylinder:
                    Batch(GpuMesh.Cylinder, key, item.Color, large).Add(WorldSpace.ToRaylibModel(s_cylinderLocal, item.World));
                    break;
                case MeshKind.Capsule:
                    Batch(GpuMesh.CapsuleBody, key, item.Color, large).Add(WorldSpace.ToRaylibModel(s_capsuleBodyLocal, item.World));
                    var caps = Batch(GpuMesh.Hemisphere, key, item.Color, large);
                    caps.Add(WorldSpace.ToRaylibModel(s_capsuleTopLocal, item.World));
                    caps.Add(WorldSpace.ToRaylibModel(s_capsuleBottomLocal, item.World));
                    break;
            }
        }
    }

    private void FindFloors(List<MeshItem> items)
    {
        _floors.Clear();
        foreach (var item in items)
        {
            // Floors are planes and thin wide slabs: most meshes are neither, and are passed over before any arithmetic.
            if (item.Shape != MeshKind.Plane && item.Shape != MeshKind.Cube)
                continue;
            var w = item.World;
            if (item.Shape == MeshKind.Cube && !IsSlab(w))
                continue;
            // Only floors lying level (their up axis near world up) carry shadows.
            if (!Matrix4x4.Invert(w, out var inverse))
                continue;
            var up = Vector3.TransformNormal(Vector3.UnitY, w);
            if (up.LengthSquared() > 0f && Vector3.Normalize(up).Y < 0.95f)
                continue;
            var top = item.Shape == MeshKind.Plane ? w.Translation.Y : Vector3.Transform(new Vector3(0f, 0.5f, 0f), w).Y;
            _floors.Add(new Floor(inverse, top));
        }
    }

    /// <summary>A cube at most 0.25 thick and at least 1 across both ways: a road segment or a ground slab.</summary>
    private static bool IsSlab(in Matrix4x4 w) =>
        new Vector3(w.M21, w.M22, w.M23).Length() <= 0.25f
        && MathF.Min(new Vector3(w.M11, w.M12, w.M13).Length(), new Vector3(w.M31, w.M32, w.M33).Length()) >= 1f;

    /// <summary>The height of the highest floor under <paramref name="p"/> and not above it, or the ground's.</summary>
    public float SurfaceBelow(Vector3 p)
    {
        var best = GroundHeight;
        foreach (var f in _floors)
        {
            if (f.Top <= best || f.Top > p.Y + 0.05f)
                continue;
            var local = Vector3.Transform(p, f.WorldToLocal);
            if (MathF.Abs(local.X) <= 0.5f && MathF.Abs(local.Z) <= 0.5f)
                best = f.Top;
        }
        return best;
    }

    /// <summary>Packs a colour into RGBA8, which is as fine as the screen can show.</summary>
    public static uint ColorKey(Color c) =>
        (uint)(Byte(c.R) << 24 | Byte(c.G) << 16 | Byte(c.B) << 8 | Byte(c.A));

    private static int Byte(float v) => (int)MathF.Round(System.Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>The largest axis of a local-to-world matrix, in world units (the primitives are one unit across).</summary>
    private static float Size(in Matrix4x4 w) => MathF.Sqrt(MathF.Max(
        w.M11 * w.M11 + w.M12 * w.M12 + w.M13 * w.M13,
        MathF.Max(w.M21 * w.M21 + w.M22 * w.M22 + w.M23 * w.M23, w.M31 * w.M31 + w.M32 * w.M32 + w.M33 * w.M33)));

    private MeshBatch Batch(GpuMesh mesh, uint key, Color color, bool large)
    {
        // Mesh, size class and colour packed into one number: the cheapest key to hash, looked up once per mesh.
        var packed = (ulong)mesh << 33 | (large ? 1UL << 32 : 0UL) | key;
        if (!_byKey.TryGetValue(packed, out var batch))
        {
            batch = new MeshBatch(mesh, key, color, large);
            _byKey[packed] = batch;
            _batches.Add(batch);
        }
        return batch;
    }

    /// <summary>
    /// A flat quad under the object, smaller and fainter the higher it is. The plane mesh has y = 0 at
    /// every vertex, so the matrix's y column carries no geometry; it carries the shadow's opacity.
    /// </summary>
    private void AddShadow(in MeshItem item)
    {
        var w = item.World;
        var centre = w.Translation;
        var surface = SurfaceBelow(centre);
        var height = centre.Y - surface;
        if (height < -0.1f)
            return;
        var sx = new Vector3(w.M11, w.M12, w.M13).Length();
        var sz = new Vector3(w.M31, w.M32, w.M33).Length();
        var footprint = System.Math.Max(sx, sz);
        var lift = System.Math.Clamp(height / (6f + footprint), 0f, 1f);
        var size = footprint * (1.5f - 0.6f * lift);
        var alpha = System.Math.Clamp(item.Shadow, 0f, 1f) * (1f - lift);
        if (alpha <= 0.01f)
            return;
        if (ShadowCount == _shadows.Length)
            Array.Resize(ref _shadows, _shadows.Length * 2);
        // raylib's column-vector layout, built in raylib space (z mirrored): columns are the x axis,
        // the opacity, the z axis and the position on the ground.
        var m = new Matrix4x4(
            size, alpha, 0f, centre.X,
            0f, 0f, 0f, surface + 0.012f,
            0f, 0f, size, -centre.Z,
            0f, 0f, 0f, 1f);
        _shadows[ShadowCount++] = m;
    }
}
