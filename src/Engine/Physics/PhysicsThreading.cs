namespace Stackfire.Engine.Physics;

/// <summary>
/// Whether Jitter steps the world on its worker threads (<see cref="PhysicsWorld.Threading"/>). In the deterministic
/// solve mode a step on worker threads gives the same bodies, bit for bit, as the same step on one thread, so the
/// choice changes how long a step takes and nothing else.
/// </summary>
public enum PhysicsThreading
{
    /// <summary>Each step runs the way that was measured faster for steps with about as much to do (the default).</summary>
    Measured,

    /// <summary>Every step on the calling thread.</summary>
    Single,

    /// <summary>Every step on Jitter's worker threads.</summary>
    Workers,
}
