using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;

namespace Stackfire.Engine.Tweening;

/// <summary>A colour property of a material by name ("_BaseColor").</summary>
internal readonly struct MaterialColorAccess(Material material, string property) : IValueAccess<Color>
{
    public string Kind => property;

    public Color Read() => material.GetColor(property);

    public void Write(Color value) => material.SetColor(property, value);
}
