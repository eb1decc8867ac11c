using System.Numerics;
using Raylib_cs;

namespace Stackfire.Desktop.Rendering;

/// <summary>One compiled lit shader with its uniform locations and a material that uses it for instanced draws.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Shader _shader;
    private readonly int _lightDirection, _lightColor, _ambientSky, _ambientGround, _viewPosition, _fogColor, _fogRange;
    private Material _material;

    public LitShader(string vertex, string fragment)
    {
        _shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // raylib's instanced draw puts the per-instance matrices at the model-matrix location: it must name the attribute.
        _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        _lightDirection = Raylib.GetShaderLocation(_shader, "lightDirection");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientSky = Raylib.GetShaderLocation(_shader, "ambientSky");
        _ambientGround = Raylib.GetShaderLocation(_shader, "ambientGround");
        _viewPosition = Raylib.GetShaderLocation(_shader, "viewPosition");
        _fogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(_shader, "fogRange");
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

    public void Draw(Mesh mesh, Engine.Math.Color color, Matrix4x4[] transforms, int count)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        Raylib.DrawMeshInstanced(mesh, _material, transforms, count);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
