using MeshKind = Stackfire.Engine.Rendering.MeshKind;
using System.Numerics;
using Raylib_cs;
using EColor = Stackfire.Engine.Math.Color;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// Draws the world part of a frame with raylib: sky gradient, ground, lit instanced meshes, blob shadows,
/// particles. Owns its GPU meshes and shaders; create after the window, dispose before closing it.
/// </summary>
internal sealed unsafe class WorldPainter : IDisposable
{
    private readonly Mesh[] _meshes;
    private readonly Mesh _groundMesh;
    private readonly Mesh _shadowQuad;
    private readonly Shader _lit;
    private readonly Shader _blob;
    private Material _litMaterial;
    private Material _blobMaterial;
    private readonly int _locLightDirection, _locLightColor, _locAmbientSky, _locAmbientGround, _locViewPosition, _locFogColor, _locFogRange;
    private readonly MeshBatcher _batcher = new();
    private readonly MeshBatcher _particleBatcher = new();
    private readonly List<MeshItem> _particleItems = [];
    private readonly Matrix4x4[] _one = new Matrix4x4[1];

    private readonly WorldUiPainter? _worldUi;

    public WorldPainter(Palette palette, WorldUiPainter? worldUi = null)
    {
        Palette = palette;
        _worldUi = worldUi;
        _meshes = new Mesh[Enum.GetValues<GpuMesh>().Length];
        _meshes[(int)GpuMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)GpuMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        _meshes[(int)GpuMesh.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        _meshes[(int)GpuMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)GpuMesh.CapsuleBody] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)GpuMesh.Hemisphere] = Raylib.GenMeshHemiSphere(0.5f, 8, 20);
        // A large ground subdivided so the fog, computed per fragment, has no long thin triangles to smear.
        _groundMesh = Raylib.GenMeshPlane(1200f, 1200f, 8, 8);
        _shadowQuad = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_lit, "instanceTransform");
        _locLightDirection = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbientSky = Raylib.GetShaderLocation(_lit, "ambientSky");
        _locAmbientGround = Raylib.GetShaderLocation(_lit, "ambientGround");
        _locViewPosition = Raylib.GetShaderLocation(_lit, "viewPosition");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;

        _blob = Raylib.LoadShaderFromMemory(Shaders.BlobVertex, Shaders.BlobFragment);
        _blob.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_blob, "instanceTransform");
        _blobMaterial = Raylib.LoadMaterialDefault();
        _blobMaterial.Shader = _blob;
        _one[0] = Matrix4x4.Identity;
        IsValid = Raylib.IsShaderValid(_lit) && Raylib.IsShaderValid(_blob);
    }

    public Palette Palette { get; }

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

    /// <summary>Draws the sky, ground, meshes, shadows and particles into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(RenderList list, int width, int height)
    {
        var p = Palette;
        Raylib.DrawRectangleGradientV(0, 0, width, height, p.SkyTop.ToRaylib(), p.Horizon.ToRaylib());

        var camera = ToCamera(list.Camera);
        Rlgl.SetClipPlanes(list.Camera.Near, list.Camera.Far);
        Raylib.BeginMode3D(camera);
        SetLightUniforms(camera.Position);

        _one[0] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, p.GroundHeight - 0.01f, 0f));
        DrawInstanced(_groundMesh, p.Ground, _one, 1);

        _batcher.GroundHeight = p.GroundHeight;
        _batcher.Build(list.Meshes);
        var batches = 1;
        foreach (var b in _batcher.Batches)
        {
            if (b.Count > 0 && !b.IsTransparent)
            {
                DrawInstanced(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count);
                batches++;
            }
        }

        if (_batcher.ShadowCount > 0)
        {
            Rlgl.DisableDepthMask();
            _blobMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = p.ShadowColor.ToRaylib();
            Raylib.DrawMeshInstanced(_shadowQuad, _blobMaterial, _batcher.Shadows, _batcher.ShadowCount);
            Rlgl.EnableDepthMask();
            batches++;
        }

        if (list.Particles.Count > 0)
        {
            _particleItems.Clear();
            foreach (var particle in list.Particles)
            {
                var m = Matrix4x4.CreateScale(particle.Size) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.6f, 0f) * Matrix4x4.CreateTranslation(particle.Position);
                _particleItems.Add(new MeshItem(MeshKind.Cube, m, Quantize(particle.Color)));
            }
            _particleBatcher.Build(_particleItems);
            foreach (var b in _particleBatcher.Batches)
            {
                if (b.Count > 0)
                {
                    DrawInstanced(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count);
                    batches++;
                }
            }
        }

        _worldUi?.Draw(list);

        foreach (var b in _batcher.Batches)
        {
            if (b.Count > 0 && b.IsTransparent)
            {
                DrawInstanced(_meshes[(int)b.Mesh], b.Color, b.Transforms, b.Count);
                batches++;
            }
        }
        Raylib.EndMode3D();
        LastBatchCount = batches;
    }

    private void DrawInstanced(Mesh mesh, EColor color, Matrix4x4[] transforms, int count)
    {
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Raylib.DrawMeshInstanced(mesh, _litMaterial, transforms, count);
    }

    /// <summary>Particles fade through many colours; 5 bits a channel keeps them to a few batches.</summary>
    private static EColor Quantize(EColor c)
    {
        static float Q(float v) => MathF.Round(System.Math.Clamp(v, 0f, 1f) * 31f) / 31f;
        return new EColor(Q(c.R), Q(c.G), Q(c.B), Q(c.A));
    }

    private void SetLightUniforms(Vector3 eye)
    {
        var p = Palette;
        Raylib.SetShaderValue(_lit, _locLightDirection, WorldSpace.ToRaylib(p.TowardSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locLightColor, p.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientSky, p.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locAmbientGround, p.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locViewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogColor, new Vector3(p.Horizon.R, p.Horizon.G, p.Horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _locFogRange, p.FogRange, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        foreach (var m in _meshes)
            Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_groundMesh);
        Raylib.UnloadMesh(_shadowQuad);
        // UnloadMaterial would also unload the shader and the default texture; the shaders go once, here.
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_blob);
    }
}
