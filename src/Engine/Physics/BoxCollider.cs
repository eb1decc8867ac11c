using System.Numerics;
using Jitter2.Collision.Shapes;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> and <see cref="Collider.Center"/> in the object's local units, scaled by its world scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private BoxColliderShape? _shape;

    /// <summary>Full sizes along the object's local axes before scale; default (1, 1, 1).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged();
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var half = Vector3.Abs(_size * t.LossyScale) * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            // Extents of a rotated box: the absolute rotation matrix applied to the half sizes.
            var e = new Vector3(
                System.MathF.Abs(m.M11) * half.X + System.MathF.Abs(m.M21) * half.Y + System.MathF.Abs(m.M31) * half.Z,
                System.MathF.Abs(m.M12) * half.X + System.MathF.Abs(m.M22) * half.Y + System.MathF.Abs(m.M32) * half.Z,
                System.MathF.Abs(m.M13) * half.X + System.MathF.Abs(m.M23) * half.Y + System.MathF.Abs(m.M33) * half.Z);
            return new Bounds(t.TransformPoint(Center), e);
        }
    }

    internal override RigidBodyShape SizedShape(Vector3 absScale)
    {
        var size = ScaledSize(absScale);
        if (_shape is null)
            return _shape = new BoxColliderShape(this, size);
        if ((Vector3)_shape.Size != size)
            _shape.Size = size;
        return _shape;
    }

    internal override float MinHalfSize(Vector3 absScale)
    {
        var s = ScaledSize(absScale) * 0.5f;
        return System.MathF.Min(s.X, System.MathF.Min(s.Y, s.Z));
    }

    private Vector3 ScaledSize(Vector3 absScale) => Vector3.Max(Vector3.Abs(_size) * absScale, new Vector3(MinShapeSize));
}
