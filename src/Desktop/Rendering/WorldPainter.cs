using MeshKind = Stackfire.Engine.Rendering.MeshKind;
using System.Numerics;
using Raylib_cs;
using EColor = Stackfire.Engine.Math.Color;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// Draws the world part of a frame with raylib: sky gradient, ground, lit instanced meshes with the sun's
/// shadows from a shadow map, particles. Owns its GPU meshes and shaders; create after the window, dispose before closing it.
/// </summary>
internal sealed unsafe class WorldPainter : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly LitShader _lit;
    private readonly LitShader _large;
    private readonly ShadowMap _shadows;
    private Palette _frame;
    private readonly MeshBatcher _batcher = new();
    private readonly MeshBatcher _particleBatcher = new();
    private readonly List<MeshItem> _particleItems = [];

    private readonly WorldUiPainter? _worldUi;

    public WorldPainter(Palette palette, WorldUiPainter? worldUi = null)
    {
        Palette = palette;
        _worldUi = worldUi;
        _meshes = new Mesh[Enum.GetValues<GpuMesh>().Length];
        _meshes[(int)GpuMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)GpuMesh.Sphere] = Welded(Raylib.GenMeshSphere(0.5f, 10, 14));
        _meshes[(int)GpuMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)GpuMesh.Cylinder] = Welded(Raylib.GenMeshCylinder(0.5f, 1f, 20));
        _meshes[(int)GpuMesh.CapsuleBody] = Welded(Raylib.GenMeshCylinder(0.5f, 1f, 20));
        _meshes[(int)GpuMesh.Hemisphere] = Welded(Raylib.GenMeshHemiSphere(0.5f, 8, 20));
        _meshes[(int)GpuMesh.Cone] = Welded(Raylib.GenMeshCone(0.5f, 1f, 16));

        _lit = new LitShader(Shaders.LitVertex, Shaders.LitFragment);
        _large = new LitShader(Shaders.LargeVertex, Shaders.LargeFragment);
        _shadows = new ShadowMap();
        _frame = palette;
        IsValid = _lit.IsValid && _large.IsValid;
    }

    /// <summary>The look used when a frame's list brings none of its own.</summary>
    public Palette Palette { get; }

    /// <summary>False when the GPU could not make the shadow map; the world is then drawn without shadows.</summary>
    public bool HasShadows => _shadows.IsValid;

    /// <summary>
    /// <paramref name="generated"/> with its shared corners welded into an index list (see <see cref="MeshWelder"/>),
    /// uploaded in its place; the generated mesh itself when it is indexed already or cannot be welded.
    /// </summary>
    private static Mesh Welded(Mesh generated)
    {
        if (generated.Indices != null || generated.Vertices == null || generated.Normals == null)
            return generated;
        var corners = generated.VertexCount;
        var welded = MeshWelder.Weld(
            new ReadOnlySpan<float>(generated.Vertices, corners * 3),
            new ReadOnlySpan<float>(generated.Normals, corners * 3),
            generated.TexCoords == null ? default : new ReadOnlySpan<float>(generated.TexCoords, corners * 2));
        if (welded is null)
            return generated;
        var mesh = new Mesh(welded.VertexCount, generated.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        welded.Positions.CopyTo(new Span<float>(mesh.Vertices, welded.Positions.Length));
        welded.Normals.CopyTo(new Span<float>(mesh.Normals, welded.Normals.Length));
        welded.Indices.CopyTo(new Span<ushort>(mesh.Indices, welded.Indices.Length));
        if (welded.TexCoords.Length > 0)
        {
            mesh.AllocTexCoords();
            welded.TexCoords.CopyTo(new Span<float>(mesh.TexCoords, welded.TexCoords.Length));
        }
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(generated);
        return mesh;
    }

    /// <summary>False when a shader failed to compile (raylib then falls back to its default shader).</summary>
    public bool IsValid { get; }

    public int LastBatchCount { get; private set; }

    public static Camera3D ToCamera(in CameraView view)
    {
        var forward = Engine.Math.Rotations.Forward(view.Rotation);
        var up = Engine.Math.Rotations.Up(view.Rotation);
        return new Camera3D
        {
            Position = WorldSpace.ToRaylib(view.Position),
            Target = WorldSpace.ToRaylib(view.Position + forward),
            Up = WorldSpace.ToRaylib(up),
            FovY = System.Math.Clamp(view.FieldOfView, 1f, 170f),
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>
    /// Sorts the frame's meshes and draws the shadow map from them. Call before the frame's target is bound
    /// (the shadow map is a target of its own), then <see cref="Draw"/> inside it.
    /// </summary>
    public void Prepare(RenderList list, int width, int height)
    {
        _frame = list.Palette ?? Palette;
        var view = new ViewFrustum(list.Camera, width / (float)System.Math.Max(1, height));
        var shadows = _shadows.IsValid && _frame.ShadowStrength > 0f;
        var volume = _shadows.VolumeFor(list.Camera, _frame.TowardSun, _frame.GroundHeight);
        _batcher.Build(list.Meshes, view, shadows ? volume : null);
        if (shadows)
            _shadows.Render(volume, _batcher.Casters, _meshes);
    }

    /// <summary>Draws the sky, ground, meshes and particles of the last <see cref="Prepare"/> into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderList list, int width, int height)
    {
        var p = _frame;
        DrawBackdrop(list.Camera, width, height);

        var camera = ToCamera(list.Camera);
        Rlgl.SetClipPlanes(list.Camera.Near, list.Camera.Far);
        Raylib.BeginMode3D(camera);
        var strength = _batcher.CasterCount > 0 ? p.ShadowStrength : 0f;
        _lit.SetScene(p, camera.Position);
        _lit.SetShadows(_shadows, strength);
        _large.SetScene(p, camera.Position);
        _large.SetShadows(_shadows, strength);

        var view = new ViewFrustum(list.Camera, width / (float)System.Math.Max(1, height));
        var batches = _batcher.CasterCount > 0 ? 1 : 0;
        for (var i = 0; i < _batcher.Batches.Count; i++)
        {
            var b = _batcher.Batches[i];
            if (b.Count > 0 && !b.IsTransparent)
            {
                (b.IsLarge ? _large : _lit).Draw(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count, b.Glow);
                batches++;
            }
        }

        if (list.Particles.Count > 0)
        {
            _particleItems.Clear();
            foreach (var particle in list.Particles)
            {
                var spin = particle.Spin;
                var m = Matrix4x4.CreateScale(particle.Size) * Matrix4x4.CreateFromYawPitchRoll(0.7f + spin, 0.6f + spin * 0.61f, spin * 0.37f)
                        * Matrix4x4.CreateTranslation(particle.Position);
                _particleItems.Add(new MeshItem(MeshKind.Cube, m, Quantize(particle.Color)));
            }
            _particleBatcher.Build(_particleItems, view);
            for (var i = 0; i < _particleBatcher.Batches.Count; i++)
            {
                var b = _particleBatcher.Batches[i];
                if (b.Count > 0)
                {
                    (b.IsLarge ? _large : _lit).Draw(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count, b.Glow);
                    batches++;
                }
            }
        }

        for (var i = 0; i < _batcher.Batches.Count; i++)
        {
            var b = _batcher.Batches[i];
            if (b.Count > 0 && b.IsTransparent)
            {
                (b.IsLarge ? _large : _lit).Draw(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count, b.Glow);
                batches++;
            }
        }
        // World labels last, over the see-through meshes: a gate's glowing pane lies behind its label.
        _worldUi?.Draw(list);
        Raylib.EndMode3D();
        LastBatchCount = batches;
    }

    /// <summary>
    /// The sky and the ground, drawn flat before the meshes. The ground is an endless plane lit by the sun
    /// like any upward face; what the eye sees of it along a row of the picture is one distance (the camera
    /// does not roll), so its fog is painted as horizontal bands: only the far rows, where the fog shows,
    /// and the sky above the horizon cost any drawing; the near ground is the clear colour.
    /// </summary>
    private void DrawBackdrop(in CameraView view, int width, int height)
    {
        var p = _frame;
        Raylib.ClearBackground(LitGround().ToRaylib());
        var halfFov = view.FieldOfView * MathF.PI / 360f;
        var forward = Engine.Math.Rotations.Forward(view.Rotation);
        var pitch = MathF.Asin(System.Math.Clamp(forward.Y, -1f, 1f));
        var eyeHeight = view.Position.Y - p.GroundHeight;
        const int bands = 48;
        var previous = RowColor(0f);
        for (var i = 1; i <= bands; i++)
        {
            var y0 = (i - 1) / (float)bands;
            var y1 = i / (float)bands;
            var next = RowColor(y1);
            if (previous != LitGroundKey || next != LitGroundKey)
            {
                var top = (int)MathF.Floor(y0 * height);
                var bottom = (int)MathF.Ceiling(y1 * height);
                Raylib.DrawRectangleGradientV(0, top, width, bottom - top, Unpack(previous), Unpack(next));
            }
            previous = next;
        }
        DrawHorizon(view, width, height, pitch, halfFov);

        // The colour of a picture row (0 top, 1 bottom), packed so equal colours compare equal.
        uint RowColor(float row)
        {
            var angle = pitch + MathF.Atan((1f - 2f * row) * MathF.Tan(halfFov));
            var down = -MathF.Sin(angle);
            if (down <= 1e-4f || eyeHeight <= 0f)
            {
                var up = System.Math.Clamp(MathF.Sin(angle) / 0.6f, 0f, 1f);
                return Pack(Engine.Math.Color.Lerp(p.Horizon, p.SkyTop, up));
            }
            var distance = eyeHeight / down;
            var fog = System.Math.Clamp((distance - p.FogRange.X) / (p.FogRange.Y - p.FogRange.X), 0f, 1f);
            if (fog <= 0f)
                return LitGroundKey;
            return Pack(Engine.Math.Color.Lerp(LitGround(), p.Horizon, fog * fog * (3f - 2f * fog)));
        }
    }

    // Far clouds: azimuth and elevation of each in radians, and its size (the angle its widest puff spans).
    private static readonly (float Azimuth, float Elevation, float Size)[] s_clouds =
    [
        // Low over the far hills: the game's cameras look down, so the sky they see is a strip above the horizon.
        (-0.35f, 0.045f, 0.03f), (-0.05f, 0.06f, 0.024f), (0.3f, 0.05f, 0.034f), (0.75f, 0.065f, 0.028f), (1.3f, 0.05f, 0.032f),
        (1.9f, 0.06f, 0.03f), (2.5f, 0.048f, 0.035f), (3.1f, 0.062f, 0.026f), (-2.5f, 0.052f, 0.032f), (-1.8f, 0.066f, 0.026f),
        (-1.2f, 0.05f, 0.03f), (-0.7f, 0.058f, 0.025f),
    ];

    /// <summary>
    /// Far hills along the horizon and clouds in the sky, painted flat where their direction falls on the picture
    /// (they are so far away that only the camera's turn moves them): a row of thin columns whose heights follow
    /// the direction, hazed toward the horizon colour, and each cloud a few overlapping puffs.
    /// </summary>
    private void DrawHorizon(in CameraView view, int width, int height, float pitch, float halfFov)
    {
        var p = _frame;
        var forward = Engine.Math.Rotations.Forward(view.Rotation);
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var tanY = MathF.Tan(halfFov);
        var tanX = tanY * width / System.Math.Max(1f, height);
        float Row(float elevation) => (1f - MathF.Tan(elevation - pitch) / tanY) * 0.5f * height;

        var horizonRow = Row(0f);
        if (horizonRow > 0f && horizonRow < height + 40f)
        {
            var hills = Engine.Math.Color.Lerp(p.Hills, p.Horizon, 0.45f).ToRaylib();
            var far = Engine.Math.Color.Lerp(p.Hills, p.Horizon, 0.7f).ToRaylib();
            const int step = 6;
            for (var x = 0; x < width; x += step)
            {
                var az = yaw + MathF.Atan((2f * (x + step * 0.5f) / width - 1f) * tanX);
                var back = 0.035f + 0.02f * MathF.Sin(az * 3f + 1.3f) + 0.012f * MathF.Sin(az * 7f + 0.4f);
                var front = 0.018f + 0.014f * MathF.Sin(az * 5f + 2.1f) + 0.008f * MathF.Sin(az * 11f);
                var top = (int)Row(back);
                Raylib.DrawRectangle(x, top, step, (int)horizonRow + 2 - top, far);
                top = (int)Row(front);
                Raylib.DrawRectangle(x, top, step, (int)horizonRow + 2 - top, hills);
            }
        }

        if (p.Clouds.A <= 0f)
            return;
        var cloud = p.Clouds.ToRaylib();
        var shade = Engine.Math.Color.Lerp(p.Clouds, p.SkyTop, 0.18f).ToRaylib();
        var pixelsPerRadian = 0.5f * height / tanY;
        foreach (var (azimuth, elevation, size) in s_clouds)
        {
            var d = azimuth - yaw;
            d = MathF.IEEERemainder(d, MathF.Tau);
            if (MathF.Abs(d) > 1.2f)
                continue;
            var cx = (1f + MathF.Tan(d) / tanX) * 0.5f * width;
            var cy = Row(elevation);
            var r = size * pixelsPerRadian;
            if (cx < -3f * r || cx > width + 3f * r || cy < -r || cy > height + r)
                continue;
            // A flat-bottomed heap: a shaded base, then lighter puffs over it.
            Raylib.DrawEllipse((int)cx, (int)(cy + r * 0.15f), r * 1.6f, r * 0.45f, shade);
            Raylib.DrawCircle((int)(cx - r * 0.75f), (int)cy, r * 0.55f, cloud);
            Raylib.DrawCircle((int)(cx + r * 0.7f), (int)(cy + r * 0.05f), r * 0.6f, cloud);
            Raylib.DrawCircle((int)cx, (int)(cy - r * 0.3f), r * 0.8f, cloud);
            Raylib.DrawEllipse((int)cx, (int)(cy + r * 0.2f), r * 1.45f, r * 0.32f, cloud);
        }
    }

    private uint LitGroundKey => Pack(LitGround());

    /// <summary>The ground's colour as the lit shader shades a face pointing up.</summary>
    private Engine.Math.Color LitGround()
    {
        var p = _frame;
        var diffuse = System.Math.Clamp(p.TowardSun.Y * 0.75f + 0.25f, 0f, 1f);
        var light = p.AmbientSky + p.SunColor * diffuse;
        return new Engine.Math.Color(p.Ground.R * light.X, p.Ground.G * light.Y, p.Ground.B * light.Z);
    }

    private static uint Pack(Engine.Math.Color c) => MeshBatcher.ColorKey(c);

    private static Raylib_cs.Color Unpack(uint key) => new((byte)(key >> 24), (byte)(key >> 16), (byte)(key >> 8), (byte)key);

    /// <summary>Particles fade through many colours; 5 bits a channel keeps them to a few batches.</summary>
    private static EColor Quantize(EColor c)
    {
        static float Q(float v) => MathF.Round(System.Math.Clamp(v, 0f, 1f) * 31f) / 31f;
        return new EColor(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
            Raylib.UnloadMesh(m);
        // UnloadMaterial would also unload the shader and the default texture; the shaders go once, here.
        _lit.Dispose();
        _large.Dispose();
        _shadows.Dispose();
    }
}
