using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stackfire.Engine.Physics;

/// <summary>
/// A throwaway physics world of a few boxes and spheres above a floor, stepped as a <see cref="PhysicsWorld"/>
/// steps, so that a start-up can compile the physics code on a background thread before the game needs it. It
/// shares nothing with any runtime; disposing it frees its world.
/// </summary>
public sealed class PhysicsWarmup : IDisposable
{
    private readonly World _world = new() { SubstepCount = PhysicsWorld.DefaultSubsteps };

    public PhysicsWarmup()
    {
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.MotionType = MotionType.Static;
        for (var i = 0; i < 6; i++)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(i % 2 == 0 ? new BoxShape(1f) : new SphereShape(0.5f));
            body.Position = new JVector(0.3f * i, 1f + 1.1f * i, 0f);
        }
    }

    /// <summary>Lets the bodies fall and land: half a second in steps of 1/60 s, on the calling thread.</summary>
    public void Step()
    {
        for (var i = 0; i < 30; i++)
            _world.Step(1f / 60f, multiThread: false);
    }

    public void Dispose() => _world.Dispose();
}
