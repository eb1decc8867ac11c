using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stackfire.Engine.Physics;

/// <summary>A Jitter shape that knows its collider, so filters and ray casts find it without a lookup.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

internal sealed class BoxColliderShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class SphereColliderShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape placed off the body's origin: a child of a compound body, or a shape with a centre offset.</summary>
internal sealed class OffsetColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
}
