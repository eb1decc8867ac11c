using System.Numerics;
using Jitter2.Collision.Shapes;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Physics;

/// <summary>
/// A collision shape on a scene object, sized from the object's world (lossy) scale. It joins the
/// physics body of the nearest <see cref="Rigidbody"/> on its object or an ancestor (a compound body);
/// with none it is static and follows its transform. Disabling the component (<see cref="Component.Enabled"/>)
/// or deactivating its object removes it from every contact, trigger and raycast.
/// A trigger collider reports entries (<see cref="Component.OnTriggerEntry"/>) and takes part in no collision.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    internal PhysicsBody? Owner;
    internal RigidBodyShape? Shape;
    internal int SyncedVersion = int.MinValue;
    internal Vector3 ShapeScale;
    internal Vector3 ShapeOffset;
    internal Quaternion ShapeRotation = Quaternion.Identity;
    internal int ListIndex = -1;
    // Room for the contacts of a block in a stack (its neighbours and the ones above and below) from the
    // start, so the first touches during play do not grow the list.
    internal readonly List<ContactRecord> Contacts = new(16);

    // The wrapper of an off-centre shape, kept with the collider like its plain shape (see SizedShape).
    internal OffsetColliderShape? OffsetShape;

    /// <summary>A trigger volume: overlaps are reported as entries and never push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            Owner?.World.OnColliderTriggerChanged(this);
        }
    }

    /// <summary>The body this collider belongs to: the nearest active <see cref="Rigidbody"/> on its object or an ancestor, or null when static.</summary>
    public Rigidbody? AttachedRigidbody => Owner is not null ? Owner.Rigidbody : PhysicsWorld.FindBodyComponent(SceneObject);

    /// <summary>World-space axis-aligned bounds of the shape at the transform's current pose and scale.</summary>
    public abstract Math.Bounds Bounds { get; }

    /// <summary>True while the collider is registered with the physics world (enabled, its object active).</summary>
    public bool IsInWorld => Owner is not null;

    /// <summary>The shape's centre in the object's local frame, before scale; the shape is rebuilt when it moves.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value)
                return;
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// The collider's Jitter shape centred on the origin, sized for the object's world scale <paramref name="absScale"/>.
    /// Made once and resized in place afterwards: a pooled object that leaves and joins the world, or a projectile
    /// growing in, would otherwise make a new shape every time. A shape on a body updates its bounds as it is resized.
    /// </summary>
    internal abstract RigidBodyShape SizedShape(Vector3 absScale);

    /// <summary>The smallest half size of the shape at <paramref name="absScale"/>, for the continuous-collision threshold.</summary>
    internal abstract float MinHalfSize(Vector3 absScale);

    /// <summary>Called when a shape parameter changes: the world rebuilds the shape at once (its contacts end and may begin anew).</summary>
    private protected void ShapeChanged() => Owner?.World.OnColliderShapeChanged(this);

    protected internal sealed override void OnEnable() => Runtime.PhysicsWorld.AddCollider(this);

    protected internal sealed override void OnDisable()
    {
        // Also when detached: the removal of its body leaves a collider in the world without one.
        if (ListIndex >= 0)
            Runtime.PhysicsWorld.RemoveCollider(this);
    }

    /// <summary>Sizes below this are raised to it: a shape scaled to zero (a projectile growing in) must stay valid.</summary>
    internal const float MinShapeSize = 1e-3f;
}
