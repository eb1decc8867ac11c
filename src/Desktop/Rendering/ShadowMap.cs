using System.Numerics;
using Raylib_cs;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The sun's shadow map: each frame the shadow casters are drawn, depth only, from the sun with an orthographic
/// projection into a square depth texture; the lit shaders then compare each point's depth from the sun with it.
/// Create after the window, dispose before closing it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    /// <summary>How far in front of the covered ground the light's camera stands, in world units; casters higher than this cast nothing.</summary>
    private const float SunDistance = 60f;

    private readonly Shader _depth;
    private Material _material;
    private RenderTexture2D _target;
    private bool _disposed;

    public ShadowMap(int size = 1024, float halfSize = 24f)
    {
        Size = size;
        HalfSize = halfSize;
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _depth.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depth, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depth;

        var fbo = Rlgl.LoadFramebuffer();
        var depth = Rlgl.LoadTextureDepth(size, size, false);
        var texture = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 };
        if (fbo != 0 && depth != 0)
        {
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            IsValid = Rlgl.FramebufferComplete(fbo) && Raylib.IsShaderValid(_depth);
            Rlgl.DisableFramebuffer();
        }
        _target = new RenderTexture2D { Id = fbo, Texture = texture, Depth = texture };
    }

    /// <summary>False when the GPU could not make the depth target or the depth shader; the world is then drawn without shadows.</summary>
    public bool IsValid { get; }

    /// <summary>Texels along each side of the map.</summary>
    public int Size { get; }

    /// <summary>Half the side of the square of ground the map covers, in world units.</summary>
    public float HalfSize { get; }

    public Texture2D DepthTexture => _target.Depth;

    /// <summary>The sun's view-projection of the last <see cref="Render"/>, in raylib's layout, for the lit shaders.</summary>
    public Matrix4x4 LightViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>Depth (0 to 1 over the light's range) a point must lie behind the map's to count as shadowed.</summary>
    public float DepthBias => 0.05f / (2f * SunDistance);

    /// <summary>World units a point is moved along its normal before its shadow is looked up: about one and a half texels.</summary>
    public float NormalOffset => 1.5f * 2f * HalfSize / Size;

    /// <summary>The volume the map covers for <paramref name="view"/> with the sun toward <paramref name="towardSun"/>.</summary>
    public ShadowVolume VolumeFor(in CameraView view, Vector3 towardSun, float groundHeight) =>
        new(ShadowVolume.FocusFor(view, groundHeight, HalfSize * 1.6f), towardSun, HalfSize, Size);

    /// <summary>Draws the casters' depth from the sun over <paramref name="volume"/>. Call outside any other target or 3D mode.</summary>
    public void Render(in ShadowVolume volume, IReadOnlyList<MeshBatch> casters, Mesh[] meshes)
    {
        if (!IsValid)
            return;
        Raylib.BeginTextureMode(_target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, SunDistance * 2f);
        var camera = new Camera3D
        {
            Position = WorldSpace.ToRaylib(volume.Centre + volume.TowardSun * SunDistance),
            Target = WorldSpace.ToRaylib(volume.Centre),
            Up = WorldSpace.ToRaylib(volume.Up),
            FovY = volume.HalfSize * 2f,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginMode3D(camera);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Drawing the faces turned from the sun keeps the lit faces clear of their own shadow.
        Rlgl.SetCullFace(0);
        for (var i = 0; i < casters.Count; i++)
        {
            var b = casters[i];
            if (b.Count > 0)
                Raylib.DrawMeshInstanced(meshes[(int)b.Mesh], _material, b.Transforms, b.Count);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Unloading the framebuffer deletes the depth texture attached to it as well.
        if (_target.Id != 0)
            Rlgl.UnloadFramebuffer(_target.Id);
        else if (_target.Depth.Id != 0)
            Rlgl.UnloadTexture(_target.Depth.Id);
        Raylib.UnloadShader(_depth);
    }
}
