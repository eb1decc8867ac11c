using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>
/// The world's record of one Jitter body: the scene object it stands for, its <see cref="Rigidbody"/>
/// (null for a static body made for colliders without one), and the colliders whose shapes it carries.
/// </summary>
internal sealed class PhysicsBody : ITransformWatcher
{
    internal const float MinMass = 1e-4f;
    private const float PoseTolerance = 1e-5f;
    private const float AngularDamping = 0.005f;

    internal readonly PhysicsWorld World;
    internal readonly RigidBody Body;
    internal readonly Rigidbody? Rigidbody;
    internal readonly SceneObject Object;
    internal readonly Transform Transform;
    internal readonly List<Collider> Colliders = [];
    internal int SyncedVersion = int.MinValue;
    internal int ListIndex = -1;
    internal float MinHalfSize = float.MaxValue;
    internal bool Following;
    internal bool ContinuousCheckPending;
    internal bool Moved;
    private bool _writingBack;
    internal int SyncStamp;

    internal PhysicsBody(PhysicsWorld world, RigidBody body, SceneObject obj, Rigidbody? rigidbody)
    {
        World = world;
        Body = body;
        Object = obj;
        Transform = obj.Transform;
        Rigidbody = rigidbody;
        body.Tag = this;
        Initialize();
    }

    /// <summary>The Jitter body takes over its object's pose and its component's motion settings, as when it was made.</summary>
    private void Initialize()
    {
        var body = Body;
        var rigidbody = Rigidbody;
        var t = Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        if (rigidbody is null)
        {
            body.MotionType = MotionType.Static;
        }
        else
        {
            // No linear damping: a projectile keeps its launch speed over its range, a falling block falls freely.
            body.Damping = (0f, AngularDamping);
            body.AffectedByGravity = rigidbody.UseGravity;
            body.MotionType = rigidbody.MotionType;
            body.SetMassInertia(rigidbody.Mass);
            if (!rigidbody.IsKinematic)
            {
                SetVelocity(rigidbody.StoredVelocity);
                SetAngularVelocity(rigidbody.StoredAngularVelocity);
            }
        }
        SyncedVersion = t.WorldVersion;
    }

    /// <summary>
    /// Takes the body out of the simulation while its <see cref="Rigidbody"/> is disabled (a despawned pooled object),
    /// so that enabling it again takes this Jitter body back (<see cref="Revive"/>) instead of making a new one.
    /// Its colliders have left it: without shapes it is in no contact, trigger or query, and as a static body it
    /// is never integrated and costs the step nothing.
    /// </summary>
    internal void Park()
    {
        Debug.Assert(Colliders.Count == 0, "a body is parked only once its colliders have left it");
        Body.EnableCcd = false;
        // Switching to static clears both velocities and pending forces, and puts the body to sleep.
        Body.MotionType = MotionType.Static;
        Following = false;
    }

    /// <summary>A parked body joins the simulation again exactly as a new one would: at its object's pose, at rest unless a velocity was set meanwhile, awake.</summary>
    internal void Revive()
    {
        MinHalfSize = float.MaxValue;
        Following = false;
        Initialize();
        if (Rigidbody is not null)
            Body.SetActivationState(true);
    }

    /// <summary>The body's transform, or the transform of one of its colliders, moved: the world looks at the body before its next step.</summary>
    void ITransformWatcher.TransformMoved()
    {
        if (!_writingBack)
            World.MarkMoved(this);
    }

    internal bool IsStatic => Rigidbody is null;

    internal bool IsDynamic => Rigidbody is { IsKinematic: false };

    internal bool IsKinematic => Rigidbody is { IsKinematic: true };

    /// <summary>Awake and simulated this step (static bodies never are).</summary>
    internal bool IsActive => Body.IsActive;

    internal void ApplyMass()
    {
        if (Rigidbody is null)
            return;
        Body.SetMassInertia(Rigidbody.Mass);
        // A lighter or heavier block in a sleeping stack must let the stack settle anew.
        if (!Rigidbody.IsKinematic)
            Body.SetActivationState(true);
    }

    internal void ApplyMotionType()
    {
        if (Rigidbody is null)
            return;
        var t = Object.Transform;
        if (Rigidbody.IsKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            // A kinematic body may stand a little off its transform after following it; start dynamic motion from the transform.
            if (!SamePose(t.Position, t.Rotation))
                TeleportTo(t.Position, t.Rotation);
            Body.MotionType = MotionType.Dynamic;
            ApplyMass();
            Body.AffectedByGravity = Rigidbody.UseGravity;
            Body.SetActivationState(true);
            World.CheckContinuousCollisionBeforeStep(this);
        }
        // The version is left alone: the next step still takes over scale changes made while the body was kinematic.
        Following = false;
    }

    internal void SetVelocity(Vector3 v)
    {
        if (!IsDynamic)
            return;
        Body.Velocity = v;
        WakeIfMoving(v);
        // The body only joins the active set at the next step, and its first step must already be continuous:
        // the world decides just before that step, when the frame's other changes (a collider switched off
        // in the same call, say) are in, so the broad phase is refreshed once rather than at each change.
        World.CheckContinuousCollisionBeforeStep(this);
    }

    internal void SetAngularVelocity(Vector3 w)
    {
        if (!IsDynamic)
            return;
        Body.AngularVelocity = w;
        WakeIfMoving(w);
    }

    /// <summary>A velocity set on a sleeping body would wait for something to touch it: a moving one wakes it.</summary>
    private void WakeIfMoving(Vector3 velocity)
    {
        if (velocity != Vector3.Zero)
            Body.SetActivationState(true);
    }

    /// <summary>Before a step: take over changes the game made to the transform (teleport, kinematic follow, scale).</summary>
    internal void SyncFromTransform(float dt)
    {
        // A collider below the body may have moved or been scaled on its own.
        World.SyncShapes(this);
        var t = Transform;
        var version = t.WorldVersion;
        if (version == SyncedVersion)
        {
            if (Following)
            {
                // The transform stopped moving: so does the kinematic body (and it may fall asleep), exactly on its target.
                Body.Velocity = JVector.Zero;
                Body.AngularVelocity = JVector.Zero;
                Following = false;
                if (!SamePose(t.Position, t.Rotation))
                    TeleportTo(t.Position, t.Rotation);
            }
            return;
        }
        SyncedVersion = version;

        var position = t.Position;
        var rotation = t.Rotation;
        if (Rigidbody is null || !Rigidbody.IsKinematic)
        {
            if (!SamePose(position, rotation))
                TeleportTo(position, rotation);
            return;
        }

        // A kinematic body reaches its transform's pose by velocity, so the solver sees it move and pushes what it meets.
        var delta = position - (Vector3)Body.Position;
        Body.Velocity = delta / dt;
        var q = rotation * Quaternion.Conjugate(Body.Orientation);
        if (q.W < 0f)
            q = -q;
        var sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf > 1e-6f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, q.W);
            Body.AngularVelocity = new Vector3(q.X, q.Y, q.Z) / sinHalf * (angle / dt);
        }
        else
        {
            Body.AngularVelocity = JVector.Zero;
        }
        Following = true;
        if (delta != Vector3.Zero || sinHalf > 1e-6f)
            Body.SetActivationState(true);
    }

    /// <summary>After a step: a dynamic body writes its pose to the transform; a kinematic one is corrected onto its target.</summary>
    internal void WriteBack()
    {
        if (Rigidbody is null)
            return;
        // A kinematic body's small integration error is taken up by the next step's follow velocity.
        if (Rigidbody.IsKinematic)
            return;
        var t = Object.Transform;
        // The body hears nothing of its own write: it is in sync with it already. Other bodies below its object are told.
        _writingBack = true;
        t.SetPositionAndRotation(Body.Position, Body.Orientation);
        _writingBack = false;
        SyncedVersion = t.WorldVersion;
        for (var i = 0; i < Colliders.Count; i++)
            Colliders[i].SyncedVersion = Colliders[i].Transform.WorldVersion;
    }

    internal void UpdateContinuousCollision(float dt)
    {
        if (Rigidbody is null || Rigidbody.IsKinematic)
            return;
        var fast = Rigidbody.ContinuousCollision && Colliders.Count > 0
                   && ((Vector3)Body.Velocity).Length() * dt > MinHalfSize;
        if (Body.EnableCcd != fast)
            Body.EnableCcd = fast;
    }

    internal void AddShape(RigidBodyShape shape)
    {
        Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        ApplyMass();
    }

    internal void RemoveShape(RigidBodyShape shape, bool updateMass = true)
    {
        Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (updateMass)
            ApplyMass();
    }

    private void TeleportTo(Vector3 position, Quaternion rotation)
    {
        // Jitter refreshes the body's bounds in its broad phase at each pose setter; setting the position in
        // the body's data and then the orientation through its setter moves the body with one refresh.
        Body.Data.Position = position;
        Body.Orientation = rotation;
    }

    private bool SamePose(Vector3 position, Quaternion rotation)
    {
        var d = position - (Vector3)Body.Position;
        if (d.LengthSquared() > PoseTolerance * PoseTolerance)
            return false;
        var dot = MathF.Abs(Quaternion.Dot(rotation, Body.Orientation));
        return dot > 1f - 1e-7f;
    }
}
