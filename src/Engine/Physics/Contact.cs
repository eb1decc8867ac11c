using Stackfire.Engine.Scene;

namespace Stackfire.Engine.Physics;

/// <summary>One side's view of a physics contact: the collider touched and its object.</summary>
public readonly struct Contact(Collider other, SceneObject otherBodyObject)
{
    /// <summary>The other collider.</summary>
    public Collider Other { get; } = other;

    /// <summary>The scene object of the other physics body, or of the other collider when it has none.</summary>
    public SceneObject OtherObject { get; } = otherBodyObject;
}
