using Stackfire.Engine.Physics;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private PhysicsWorld? _physicsWorld;

    /// <summary>The physics world, created on first use (the first collider or body enabled) and installed as <see cref="Physics"/>.</summary>
    public PhysicsWorld PhysicsWorld
    {
        get
        {
            if (_physicsWorld is null)
            {
                _physicsWorld = new PhysicsWorld(this);
                Physics = _physicsWorld;
            }
            return _physicsWorld;
        }
    }
}
