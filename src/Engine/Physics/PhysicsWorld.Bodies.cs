using System.Runtime.CompilerServices;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private const float GeometryTolerance = 1e-5f;

    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly Dictionary<SceneObject, PhysicsBody> _staticBodies = [];
    private readonly List<Collider> _colliderScratch = [];
    private readonly List<PhysicsBody> _awakeBodies = [];
    private readonly List<Rigidbody> _destroyedRigidbodies = [];
    private readonly List<PhysicsBody> _continuousChecks = [];

    // Bodies to look at before the next step: those whose transforms moved, and kinematic bodies following theirs.
    private readonly List<PhysicsBody> _moved = [];
    private List<PhysicsBody> _following = [];
    private List<PhysicsBody> _followingNext = [];
    private int _syncStamp;

    /// <summary>The nearest <see cref="Rigidbody"/> in the world on <paramref name="obj"/> or an ancestor.</summary>
    internal static Rigidbody? FindBodyComponent(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Body: not null, IsDestroyed: false } rb)
                    return rb;
            }
        }
        return null;
    }

    internal void AddCollider(Collider collider)
    {
        if (_disposed || collider.ListIndex >= 0 || collider.IsDestroyed)
            return;
        _inUse = true;
        collider.ListIndex = _colliders.Count;
        _colliders.Add(collider);
        Attach(collider);
    }

    internal void RemoveCollider(Collider collider)
    {
        // Membership is the list place, not the body: a body's removal detaches its colliders first.
        if (collider.ListIndex < 0)
            return;
        Detach(collider);
        var last = _colliders[^1];
        _colliders[collider.ListIndex] = last;
        last.ListIndex = collider.ListIndex;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.ListIndex = -1;
    }

    internal void AddRigidbody(Rigidbody rigidbody)
    {
        if (_disposed || rigidbody.Body is not null || rigidbody.IsDestroyed)
            return;
        _inUse = true;
        PhysicsBody body;
        if (rigidbody.ParkedBody is { } parked && parked.World == this)
        {
            rigidbody.ParkedBody = null;
            body = parked;
            body.Revive();
        }
        else
        {
            body = new PhysicsBody(this, _world.CreateRigidBody(), rigidbody.SceneObject, rigidbody);
        }
        rigidbody.Body = body;
        AddBody(body);

        // Colliders already in the world below this object (static, or on a body further up) now belong to this body.
        _colliderScratch.Clear();
        rigidbody.SceneObject.CollectInChildren(_colliderScratch, includeInactive: false);
        foreach (var c in _colliderScratch)
        {
            if (c.Owner is not null && c.Owner != body && FindBodyComponent(c.SceneObject) == rigidbody)
            {
                Detach(c);
                Attach(c);
            }
        }
        _colliderScratch.Clear();
    }

    /// <summary>
    /// Takes the body of <paramref name="rigidbody"/> out of the world. With <paramref name="keepBody"/> (the component
    /// is disabled, not destroyed) the Jitter body stays in the world parked and is taken back when the component is
    /// enabled again, so a pooled object's respawn makes no new body.
    /// </summary>
    internal void RemoveRigidbody(Rigidbody rigidbody, bool keepBody = false)
    {
        var body = rigidbody.Body;
        if (body is null)
            return;
        rigidbody.Body = null;
        _colliderScratch.Clear();
        _colliderScratch.AddRange(body.Colliders);
        // The body leaves the simulation (parked or removed): its mass is not worked out again for each shape taken off.
        foreach (var c in _colliderScratch)
            Detach(c, bodyLeaves: true);
        if (keepBody && !_disposed)
        {
            RemoveBody(body, keepBody: true);
            body.Park();
            rigidbody.ParkedBody = body;
        }
        else
        {
            RemoveBody(body);
        }
        // The colliders that stay enabled fall back to the next body up, or become static.
        foreach (var c in _colliderScratch)
        {
            if (c.IsActiveAndEnabled)
                Attach(c);
            else
                RemoveCollider(c);
        }
        _colliderScratch.Clear();
    }

    internal void OnColliderShapeChanged(Collider collider)
    {
        if (collider.Owner is { } body)
            RebuildShape(body, collider);
    }

    internal void OnColliderTriggerChanged(Collider collider)
    {
        if (collider.Owner is null)
            return;
        // Contacts of a collider that turns into a trigger end, and overlaps of a former trigger end too.
        Detach(collider);
        Attach(collider);
    }

    private void Attach(Collider collider)
    {
        var rigidbody = FindBodyComponent(collider.SceneObject);
        PhysicsBody body;
        if (rigidbody is not null)
        {
            body = rigidbody.Body!;
        }
        else if (!_staticBodies.TryGetValue(collider.SceneObject, out body!))
        {
            body = new PhysicsBody(this, _world.CreateRigidBody(), collider.SceneObject, rigidbody: null);
            _staticBodies.Add(collider.SceneObject, body);
            AddBody(body);
        }
        collider.Owner = body;
        body.Colliders.Add(collider);
        collider.Transform.AddWatcher(body);
        BuildShape(body, collider);
        if (collider.IsTrigger)
            _triggers.Add(collider);
    }

    private void Detach(Collider collider, bool bodyLeaves = false)
    {
        var body = collider.Owner;
        if (body is null)
            return;
        EndContactsOf(collider);
        ForgetTriggerPairsOf(collider);
        _triggers.Remove(collider);
        if (collider.Shape is { } shape)
        {
            body.RemoveShape(shape, updateMass: !bodyLeaves);
            collider.Shape = null;
        }
        body.Colliders.Remove(collider);
        collider.Transform.RemoveWatcher(body);
        collider.Owner = null;
        UpdateMinHalfSize(body);
        if (body.IsStatic && body.Colliders.Count == 0)
        {
            _staticBodies.Remove(body.Object);
            RemoveBody(body);
        }
    }

    private void AddBody(PhysicsBody body)
    {
        body.ListIndex = _bodies.Count;
        _bodies.Add(body);
        body.Transform.AddWatcher(body);
        MarkMoved(body);
        body.Body.BeginCollide += _onBeginCollide;
        body.Body.EndCollide += _onEndCollide;
    }

    /// <summary>Removes the Jitter body of a parked <see cref="Rigidbody"/> that was destroyed while disabled.</summary>
    internal void ReleaseParked(PhysicsBody body)
    {
        if (!_disposed && body.ListIndex < 0)
            _world.Remove(body.Body);
    }

    private void RemoveBody(PhysicsBody body, bool keepBody = false)
    {
        if (body.ListIndex < 0)
            return;
        var last = _bodies[^1];
        _bodies[body.ListIndex] = last;
        last.ListIndex = body.ListIndex;
        _bodies.RemoveAt(_bodies.Count - 1);
        body.ListIndex = -1;
        body.Transform.RemoveWatcher(body);
        body.Body.BeginCollide -= _onBeginCollide;
        body.Body.EndCollide -= _onEndCollide;
        if (!keepBody)
            _world.Remove(body.Body);
    }

    /// <summary>Rebuilds the shapes of <paramref name="body"/> whose object's scale or place on the body changed.</summary>
    internal void SyncShapes(PhysicsBody body)
    {
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var version = c.Transform.WorldVersion;
            if (version == c.SyncedVersion)
                continue;
            c.SyncedVersion = version;
            Geometry(body, c, out var scale, out var offset, out var rotation);
            if (!Near(scale, c.ShapeScale) || !Near(offset, c.ShapeOffset) || System.MathF.Abs(Quaternion.Dot(rotation, c.ShapeRotation)) < 1f - 1e-6f)
                ResizeShape(body, c, scale, offset, rotation);
        }
    }

    /// <summary>
    /// Before a step: a collider whose object was scaled, or moved on its body, takes its new size and place
    /// without leaving the body (a projectile growing in at a muzzle does this every frame). The broad phase
    /// takes the new bounds at the start of the step for a body that is awake, and at once for one that is not.
    /// A collider that touches something is rebuilt instead, so its contacts end and begin again as they do
    /// for any resize.
    /// </summary>
    private void ResizeShape(PhysicsBody body, Collider collider, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var shape = collider.Shape;
        var plain = IsPlain(offset, rotation);
        if (shape is null || collider.Contacts.Count > 0 || plain == shape is OffsetColliderShape)
        {
            RebuildShape(body, collider);
            return;
        }
        var before = shape.WorldBoundingBox;
        collider.SizedShape(scale);
        if (shape is OffsetColliderShape kept)
        {
            kept.Translation = offset;
            kept.Transformation = JMatrix.CreateFromQuaternion(rotation);
        }
        collider.ShapeScale = scale;
        collider.ShapeOffset = offset;
        collider.ShapeRotation = rotation;
        body.ApplyMass();
        UpdateMinHalfSize(body);
        // The broad phase keeps a margin around an awake body's bounds and refreshes them after the step; a shape
        // that grew past that margin, or one on a resting body, is placed in it again now, so this step's pairs fit it.
        if (!body.Body.IsActive || GrewBeyond(before, shape.WorldBoundingBox, BroadPhaseMargin))
            _world.DynamicTree.Update(shape);
    }

    // Jitter widens a moving proxy's bounds by this much on every side when it places it in its tree again.
    private const float BroadPhaseMargin = 0.1f;

    private static bool GrewBeyond(JBoundingBox before, JBoundingBox after, float margin) =>
        before.Min.X - after.Min.X > margin || before.Min.Y - after.Min.Y > margin || before.Min.Z - after.Min.Z > margin
        || after.Max.X - before.Max.X > margin || after.Max.Y - before.Max.Y > margin || after.Max.Z - before.Max.Z > margin;

    private static bool IsPlain(Vector3 offset, Quaternion rotation) => Near(offset, Vector3.Zero) && System.MathF.Abs(rotation.W) > 1f - 1e-6f;

    private void RebuildShape(PhysicsBody body, Collider collider)
    {
        // The shape leaves the body, is resized and joins it again. Jitter drops the arbiters of a removed shape:
        // its contacts end here and begin again at the next step if the resized shape touches.
        // Trigger overlaps belong to the collider, not the shape, and carry over.
        EndContactsOf(collider);
        if (collider.Shape is { } old)
        {
            body.RemoveShape(old);
            collider.Shape = null;
        }
        BuildShape(body, collider);
    }

    private void BuildShape(PhysicsBody body, Collider collider)
    {
        Geometry(body, collider, out var scale, out var offset, out var rotation);
        var inner = collider.SizedShape(scale);
        RigidBodyShape shape;
        if (IsPlain(offset, rotation))
        {
            shape = inner;
        }
        else
        {
            var transform = JMatrix.CreateFromQuaternion(rotation);
            if (collider.OffsetShape is { } kept)
            {
                kept.Translation = offset;
                kept.Transformation = transform;
                shape = kept;
            }
            else
            {
                shape = collider.OffsetShape = new OffsetColliderShape(collider, inner, offset, transform);
            }
        }
        collider.ShapeScale = scale;
        collider.ShapeOffset = offset;
        collider.ShapeRotation = rotation;
        collider.SyncedVersion = collider.Transform.WorldVersion;
        collider.Shape = shape;
        // Continuous collision is settled before the shape joins a moving body (a projectile's collider switched
        // on in flight): switching it afterwards would place the shape in the broad phase a second time.
        UpdateMinHalfSize(body);
        body.UpdateContinuousCollision(FixedStep);
        body.AddShape(shape);
    }

    /// <summary>A collider's world scale and the pose of its shape centre relative to its body's origin.</summary>
    private static void Geometry(PhysicsBody body, Collider collider, out Vector3 absScale, out Vector3 offset, out Quaternion rotation)
    {
        var ct = collider.Transform;
        absScale = Vector3.Abs(ct.LossyScale);
        if (ReferenceEquals(collider.SceneObject, body.Object))
        {
            offset = collider.Center * ct.LossyScale;
            rotation = Quaternion.Identity;
            return;
        }
        var bt = body.Object.Transform;
        var inverse = Quaternion.Conjugate(bt.Rotation);
        offset = Vector3.Transform(ct.TransformPoint(collider.Center) - bt.Position, inverse);
        rotation = Quaternion.Normalize(inverse * ct.Rotation);
    }

    private void UpdateMinHalfSize(PhysicsBody body)
    {
        var min = float.MaxValue;
        foreach (var c in body.Colliders)
        {
            if (!c.IsTrigger)
                min = System.MathF.Min(min, c.MinHalfSize(c.ShapeScale));
        }
        body.MinHalfSize = min;
        CheckContinuousCollisionBeforeStep(body);
    }

    private static bool Near(Vector3 a, Vector3 b) => (a - b).LengthSquared() <= GeometryTolerance * GeometryTolerance;

    /// <summary>Looks at <paramref name="body"/> before the next step.</summary>
    internal void MarkMoved(PhysicsBody body)
    {
        if (body.Moved)
            return;
        body.Moved = true;
        _moved.Add(body);
    }

    private void SyncBody(PhysicsBody body, float dt)
    {
        body.Moved = false;
        if (body.ListIndex < 0 || body.SyncStamp == _syncStamp)
            return;
        body.SyncStamp = _syncStamp;
        body.SyncFromTransform(dt);
        if (body.Following)
            _followingNext.Add(body);
    }

    internal void RemoveBeforeStepIfMoving(Rigidbody rigidbody) => _destroyedRigidbodies.Add(rigidbody);

    /// <summary>Asks for <paramref name="body"/>'s continuous collision to be set from its speed just before the next step.</summary>
    internal void CheckContinuousCollisionBeforeStep(PhysicsBody body)
    {
        if (body.ContinuousCheckPending)
            return;
        body.ContinuousCheckPending = true;
        _continuousChecks.Add(body);
    }

    /// <summary>Before a step: drops what was destroyed this frame, then takes over the scene's changes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void SyncFromScene(float dt)
    {
        // Destruction calls run at the end of the frame; a destroyed object already counts as gone here.
        // Destroying an object marks its colliders too, so this one sweep also finds its body. Backwards,
        // because a removal moves the last collider into the freed place.
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            if (i >= _colliders.Count || !_colliders[i].IsDestroyed)
                continue;
            var collider = _colliders[i];
            var rigidbody = collider.Owner?.Rigidbody;
            RemoveCollider(collider);
            if (rigidbody is { IsDestroyed: true })
                RemoveRigidbody(rigidbody);
        }
        // Only bodies whose transforms moved since the last step, and kinematic ones still following theirs
        // (whose stop must be seen), can have changes to take over.
        _syncStamp++;
        for (var i = 0; i < _moved.Count; i++)
            SyncBody(_moved[i], dt);
        _moved.Clear();
        foreach (var body in _following)
            SyncBody(body, dt);
        (_following, _followingNext) = (_followingNext, _following);
        _followingNext.Clear();
        // A body destroyed on its own (its colliders kept) that still moves leaves now; a resting one at the frame's end.
        foreach (var rigidbody in _destroyedRigidbodies)
        {
            if (rigidbody.Body is { IsActive: true })
                RemoveRigidbody(rigidbody);
        }
        _destroyedRigidbodies.Clear();
        // Continuous collision of the awake bodies was set from their speed after the last step; these are the
        // bodies whose speed, motion type or shapes the game changed since.
        foreach (var body in _continuousChecks)
        {
            body.ContinuousCheckPending = false;
            if (body.ListIndex >= 0)
                body.UpdateContinuousCollision(dt);
        }
        _continuousChecks.Clear();
    }

    /// <summary>
    /// After a step: the bodies still awake write their poses back (resting ones have not moved) and set their
    /// continuous collision for the next step from the speed they now have.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteBack(float dt)
    {
        // A body whose island fell asleep in this step has left the active set: its resting pose is written once more.
        foreach (var body in _awakeBodies)
        {
            if (body.ListIndex >= 0 && !body.Body.IsActive)
                body.WriteBack();
        }
        _awakeBodies.Clear();
        foreach (var rb in _world.RigidBodies.Active)
        {
            if (rb.Tag is PhysicsBody body)
            {
                body.WriteBack();
                body.UpdateContinuousCollision(dt);
                _awakeBodies.Add(body);
            }
        }
    }
}
