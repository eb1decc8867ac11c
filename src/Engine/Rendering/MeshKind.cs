namespace Stackfire.Engine.Rendering;

/// <summary>The built-in meshes, each one unit across (a plane is 1 × 1 in x and z), scaled by the object's transform.</summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
    Capsule,
}
