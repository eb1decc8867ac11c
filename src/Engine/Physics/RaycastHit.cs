using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>One hit of a ray: the collider, the world point, the surface normal and the distance from the ray's origin in world units.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The hit collider's own scene object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
