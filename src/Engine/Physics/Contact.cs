using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>
/// One side's view of a physics contact: the collider touched and its object. Passed to
/// <see cref="Component.OnContactBegin"/>, <see cref="Component.OnContactStay"/> and
/// <see cref="Component.OnContactEnd"/> of the components on the other side.
/// </summary>
public readonly struct Contact(Collider thisCollider, Collider other, SceneObject otherBodyObject)
{
    /// <summary>The other collider (its tag and name through <see cref="Component.SceneObject"/>).</summary>
    public Collider Other { get; } = other;

    /// <summary>The scene object of the other physics body, or of the other collider when it has none.</summary>
    public SceneObject OtherObject { get; } = otherBodyObject;

    /// <summary>The other collider's own scene object (for a compound body, the child that carries it).</summary>
    public SceneObject OtherColliderObject => Other.SceneObject;

    /// <summary>The other side's physics body, or null for a static collider.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>This side's collider that takes part in the contact.</summary>
    public Collider ThisCollider { get; } = thisCollider;
}
