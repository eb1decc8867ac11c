using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Jitter2.Dynamics;
using Stackfire.Engine.Physics;

namespace Stackfire.Bench.Table;

/// <summary>
/// Bare Jitter2 with the same bodies as the engine's world at one moment (the projectiles then in flight are
/// fired again from where they were, at the same speed, every half second, as the game keeps firing): every body's shapes (sizes and
/// offsets), pose, motion type, velocities, mass, damping, gravity flag, continuous collision and sleep state,
/// and the world's substeps, solver iterations, continuous-collision passes, solve mode and gravity. Stepped single-threaded
/// with the same step length. The one thing it adds is the game's collision matrix as a bare broad-phase filter on each
/// body's layer, as the engine filters (without it, pairs the game never simulates, such as projectile against
/// projectile, would collide); trigger-only bodies, which never collide in the game, are left out.
/// </summary>
internal static class PhysicsWorldAwake
{
    /// <summary>Bodies awake in the engine's Jitter world.</summary>
    public static int AwakeBodies(this PhysicsWorld world) => BarePhysics.JitterOf(world).RigidBodies.ActiveCount;
}

internal sealed class BarePhysics : IDisposable
{
    private readonly World _world;
    private readonly List<(RigidBody Body, JVector Position, JQuaternion Orientation, JVector Velocity)> _shots = [];

    public BarePhysics(PhysicsWorld engine)
    {
        // The facade keeps its Jitter world to itself; the benchmark reads it once, at setup.
        var source = JitterOf(engine);
        _world = new World
        {
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            SolveMode = source.SolveMode,
            Gravity = source.Gravity,
            CcdIterations = source.CcdIterations,
            NarrowPhaseFilter = null,
        };
        var masks = new int[32];
        for (var a = 0; a < 32; a++)
        {
            for (var b = 0; b < 32; b++)
            {
                if (engine.GetLayerCollision(a, b))
                    masks[a] |= 1 << b;
            }
        }
        _world.BroadPhaseFilter = new LayerFilter(masks);
        SourceActive = source.RigidBodies.ActiveCount;
        foreach (var from in source.RigidBodies)
        {
            if (from == source.NullBody || from.Shapes.Count == 0 || IsTriggerOnly(from))
                continue;
            var to = _world.CreateRigidBody();
            to.Tag = new BodyLayer(ColliderOf(from.Shapes[0])?.SceneObject.Layer ?? 0, from.MotionType == MotionType.Dynamic);
            foreach (var shape in from.Shapes)
                to.AddShape(Copy(shape), MassInertiaUpdateMode.Preserve);
            to.Position = from.Position;
            to.Orientation = from.Orientation;
            to.MotionType = from.MotionType;
            if (from.MotionType != MotionType.Static)
            {
                to.SetMassInertia(from.Mass);
                to.Damping = from.Damping;
                to.AffectedByGravity = from.AffectedByGravity;
                to.EnableCcd = from.EnableCcd;
                to.Velocity = from.Velocity;
                to.AngularVelocity = from.AngularVelocity;
                to.Friction = from.Friction;
                to.Restitution = from.Restitution;
                if (!from.IsActive)
                    to.SetActivationState(false);
            }
            if (to.MotionType == MotionType.Dynamic && !to.AffectedByGravity && to.Shapes[0] is SphereShape)
                _shots.Add((to, to.Position, to.Orientation, to.Velocity));
            Bodies++;
        }
    }

    /// <summary>Projectiles in flight when the copy was made (dynamic spheres without gravity).</summary>
    public int Shots => _shots.Count;

    /// <summary>Puts every projectile back where it was, at its speed, when copied: fire the same volley again.</summary>
    public void ResetShots()
    {
        foreach (var (body, position, orientation, velocity) in _shots)
        {
            body.Position = position;
            body.Orientation = orientation;
            body.Velocity = velocity;
            body.AngularVelocity = JVector.Zero;
            body.SetActivationState(true);
        }
    }

    public int Bodies { get; }

    /// <summary>Awake bodies in the engine's world when it was copied.</summary>
    public int SourceActive { get; }

    /// <summary>Awake bodies in the bare world now.</summary>
    public int Active => _world.RigidBodies.ActiveCount;

    /// <summary>Touching shape pairs (arbiters) in the bare world now.</summary>
    public int Arbiters => _world.RawData.ActiveContacts.Length;

    public void Step(float dt) => _world.Step(dt, multiThread: false);

    public void Dispose() => _world.Dispose();

    private static bool IsTriggerOnly(RigidBody body)
    {
        foreach (var shape in body.Shapes)
        {
            if (ColliderOf(shape) is not { IsTrigger: true })
                return false;
        }
        return true;
    }

    internal static World JitterOf(PhysicsWorld engine) =>
        (World)typeof(PhysicsWorld).GetProperty("JitterWorld", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(engine)!;

    private sealed record BodyLayer(int Layer, bool Dynamic);

    /// <summary>The game's layer matrix, and no contact between two bodies that physics does not move.</summary>
    private sealed class LayerFilter(int[] masks) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB)
                return true;
            var a = (BodyLayer)shapeA.RigidBody!.Tag!;
            var b = (BodyLayer)shapeB.RigidBody!.Tag!;
            return (masks[a.Layer] & (1 << b.Layer)) != 0 && (a.Dynamic || b.Dynamic);
        }
    }

    /// <summary>The engine's shapes know their collider (through an internal interface).</summary>
    private static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.GetType().GetProperty("Collider", BindingFlags.Public | BindingFlags.Instance)?.GetValue(shape) as Collider;

    private static RigidBodyShape Copy(RigidBodyShape shape) => shape switch
    {
        BoxShape box => new BoxShape(box.Size),
        SphereShape sphere => new SphereShape(sphere.Radius),
        TransformedShape t => new TransformedShape(Copy(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new NotSupportedException($"the bare physics copy has no rule for a {shape.GetType().Name}"),
    };
}
