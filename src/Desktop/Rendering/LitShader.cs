using System.Numerics;
using Raylib_cs;

namespace Stackfire.Desktop.Rendering;

/// <summary>One compiled lit shader with its uniform locations and a material that uses it for instanced draws.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _lightDirection, _lightColor, _ambientSky, _ambientGround, _viewPosition, _fogColor, _fogRange;
    private readonly int _lightViewProjection, _shadowSize, _shadowBias, _shadowStrength, _normalOffset, _glow;
    private Material _material;

    public LitShader(string vertex, string fragment)
    {
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib's instanced draw puts the per-instance matrices at the model-matrix location: it must name the attribute.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        // raylib binds each material map's texture to its own unit and names it through these locations: the
        // shadow map rides in the metalness map's slot, which nothing else here uses.
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
        _lightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _viewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _lightViewProjection = Raylib.GetShaderLocation(_shader, "lightVP");
        _shadowSize = Raylib.GetShaderLocation(_shader, "shadowSize");
        _shadowBias = Raylib.GetShaderLocation(_shader, "shadowBias");
        _shadowStrength = Raylib.GetShaderLocation(_shader, "shadowStrength");
        _normalOffset = Raylib.GetShaderLocation(_shader, "normalOffset");
        _glow = Raylib.GetShaderLocation(_shader, "glow");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && _shader.Locs[(int)ShaderLocationIndex.MatrixModel] >= 0;

    /// <summary>The sun, ambient and fog of <paramref name="p"/> seen from <paramref name="eye"/> (raylib space).</summary>
    public void SetScene(Palette p, Vector3 eye)
    {
        Raylib.SetShaderValue(_shader, _lightDirection, WorldSpace.ToRaylib(p.TowardSun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColor, p.SunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientSky, p.AmbientSky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientGround, p.AmbientGround, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewPosition, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogColor, new Vector3(p.Horizon.R, p.Horizon.G, p.Horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogRange, p.FogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>
    /// Where the sun's light is blocked: <paramref name="shadows"/>'s depth texture and projection, darkening the
    /// sun's share by <paramref name="strength"/> (0 to 1) in shadow; a null map or strength 0 draws no shadows.
    /// </summary>
    public void SetShadows(ShadowMap? shadows, float strength)
    {
        var on = shadows is { IsValid: true } ? strength : 0f;
        Raylib.SetShaderValue(_shader, _shadowStrength, on, ShaderUniformDataType.Float);
        if (shadows is null || on <= 0f)
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
            return;
        }
        Raylib.SetShaderValueMatrix(_shader, _lightViewProjection, shadows.LightViewProjection);
        Raylib.SetShaderValue(_shader, _shadowSize, (float)shadows.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _shadowBias, shadows.DepthBias, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _normalOffset, shadows.NormalOffset, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = shadows.DepthTexture;
    }

    public void Draw(Mesh mesh, Engine.Math.Color color, Matrix4x4[] transforms, int count, float glow = 0f)
    {
        Raylib.SetShaderValue(_shader, _glow, glow, ShaderUniformDataType.Float);
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Raylib.DrawMeshInstanced(mesh, _material, transforms, count);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
