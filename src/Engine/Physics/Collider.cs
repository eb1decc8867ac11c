using Stackfire.Engine.Scene;

namespace Stackfire.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Disabling the component removes it from every contact,
/// trigger and raycast. A trigger collider reports entries and takes part in no collision.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
