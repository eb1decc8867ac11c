using System.Numerics;
using Jitter2.Dynamics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>
/// A physics body on a scene object. A dynamic body drives its transform (the world pose is written back
/// after each physics step); a kinematic body follows its transform, also when its parent moves it.
/// Colliders on the object and on its children (down to the next body) make up its shape.
/// Values set while the component is disabled are kept and applied when it joins the world.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private bool _useGravity = true;

    internal PhysicsBody? Body;

    // The body kept in the world while the component is disabled, taken back when it is enabled again.
    internal PhysicsBody? ParkedBody;

    /// <summary>Mass of a dynamic body; values at or below zero are raised to a small positive mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value > PhysicsBody.MinMass ? value : PhysicsBody.MinMass;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : (Vector3)Body.Body.Velocity;
        set => SetMotion(ref _velocity, value, nameof(Velocity), static (body, v) => body.SetVelocity(v));
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : (Vector3)Body.Body.AngularVelocity;
        set => SetMotion(ref _angularVelocity, value, nameof(AngularVelocity), static (body, w) => body.SetAngularVelocity(w));
    }

    /// <summary>Length of <see cref="Velocity"/>, world units per second.</summary>
    public float Speed => Velocity.Length();

    /// <summary>A kinematic body is moved by its transform only and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            Body?.ApplyMotionType();
        }
    }

    /// <summary>Whether the world's gravity accelerates this body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
                Body.Body.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// Continuous collision for fast motion: while set (the default), the world switches Jitter's CCD on for
    /// this body whenever it moves more than half its smallest size in one step, so it cannot pass through thin objects.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Body is not null)
                Body.World.CheckContinuousCollisionBeforeStep(Body);
        }
    }

    private bool _continuousCollision = true;

    /// <summary>True while the body is in the world and resting (its island asleep).</summary>
    public bool IsSleeping => Body is not null && !Body.Body.IsActive;

    /// <summary>Wakes the body (and its island) at the next step.</summary>
    public void WakeUp() => Body?.Body.SetActivationState(true);

    // The value is kept for a body that joins the world later, and handed to the body in it now. One NaN in Jitter's
    // world spreads to every body it touches: it is refused where it comes in.
    private void SetMotion(ref Vector3 stored, Vector3 value, string property, Action<PhysicsBody, Vector3> apply)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(property, value, $"{property} of the body on '{SceneObject?.Path}' must be finite");
        stored = value;
        if (Body is not null)
            apply(Body, value);
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal MotionType MotionType => _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;

    protected internal override void OnEnable() => Runtime.PhysicsWorld.AddRigidbody(this);

    /// <summary>
    /// The body leaves the world at rest: enabled again (a pool spawn, an object activated anew) it starts
    /// still, as a fresh object would, instead of flying off with the motion it had when it left.
    /// A disabled component's Jitter body is kept (out of every contact and query) for its next enable.
    /// </summary>
    protected internal override void OnDisable()
    {
        if (Body is not null)
        {
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            Body.World.RemoveRigidbody(this, keepBody: !IsDestroyed);
        }
    }

    // A body destroyed on its own (its colliders kept) that still moves leaves the world before the next step.
    private protected override void OnMarkedDestroyed() => Body?.World.RemoveBeforeStepIfMoving(this);

    protected internal override void OnDestroyed()
    {
        if (ParkedBody is { } parked)
        {
            ParkedBody = null;
            parked.World.ReleaseParked(parked);
        }
    }
}
