namespace Stackfire.Engine.Rendering;

/// <summary>
/// The built-in meshes, each one unit across (a plane is 1 × 1 in x and z), scaled by the object's transform. A cone
/// stands on its base: 1 across at the bottom, 1 tall, centred on its object like the cylinder.
/// </summary>
public enum MeshKind
{
    Cube,
    Sphere,
    Plane,
    Cylinder,
    Capsule,
    Cone,
}
