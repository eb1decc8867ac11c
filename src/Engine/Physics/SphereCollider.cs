/*
 * Turns a local radius and a world scale into one sphere size. Bounds, SizedShape and MinHalfSize
 * all go through ScaledRadius, so they agree on it. The physics shape is created on the first
 * SizedShape call, then kept and resized in place.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Physics;

/// <summary>A sphere collider: <see cref="Radius"/> and <see cref="Collider.Center"/> in local units, scaled by the largest axis of the object's world scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    private SphereColliderShape? _shape;

    /// <summary>Radius before scale; default 0.5.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            // Setting an equal value returns before ShapeChanged, so only a real change is
            // announced.
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var r = ScaledRadius(Vector3.Abs(t.LossyScale));
            return new Bounds(t.TransformPoint(Center), new Vector3(r));
        }
    }

    internal override RigidBodyShape SizedShape(Vector3 absScale)
    {
        var radius = ScaledRadius(absScale);
        if (_shape is null)
            return _shape = new SphereColliderShape(this, radius);
        if (_shape.Radius != radius)
            _shape.Radius = radius;
        return _shape;
    }

    internal override float MinHalfSize(Vector3 absScale) => ScaledRadius(absScale);

    /// <summary>
    /// Radius 0.5 at scale (1, 3, 2) gives 1.5. A negative radius counts by its size, and the
    /// result never drops below half of MinShapeSize.
    /// </summary>
    private float ScaledRadius(Vector3 absScale) =>
        System.MathF.Max(System.MathF.Abs(_radius) * System.MathF.Max(absScale.X, System.MathF.Max(absScale.Y, absScale.Z)), MinShapeSize * 0.5f);
}
