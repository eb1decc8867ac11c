namespace Stackfire.Desktop.Rendering;

/// <summary>The meshes the renderer has on the GPU.</summary>
internal enum PrimitiveShape
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
    Capsule,
}
