using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The bodies part of the state hash: step count and accumulator, then every body in the world's order with its
    /// Jitter pose, velocities, awake flag and shape count, then the live contact count.
    /// </summary>
    internal void AddState(ref StateHasher h)
    {
        h.Add(StepCount);
        h.Add(_accumulator);
        h.Add(_bodies.Count);
        foreach (var body in _bodies)
        {
            var b = body.Body;
            h.Add(b.Position);
            h.Add(b.Orientation);
            h.Add(b.Velocity);
            h.Add(b.AngularVelocity);
            h.Add(b.IsActive);
            h.Add(b.Shapes.Count);
        }
        h.Add(_records.Count);
    }
}
