using System.Numerics;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// What a camera sees, in engine world space, as the window's perspective projection draws it: a vertical field
/// of view, the target's aspect and the near and far clip distances. Used to leave out meshes that cannot put a
/// pixel on the screen; the test is conservative (a sphere that might touch the view counts as seen).
/// </summary>
internal readonly struct ViewFrustum
{
    // A little slack so rounding in the GPU's projection never clips a mesh we kept out.
    private const float Slack = 1.01f;

    private readonly Vector3 _eye;
    private readonly Vector3 _forward;
    private readonly Vector3 _up;
    private readonly Vector3 _right;
    private readonly float _tanX;
    private readonly float _tanY;
    private readonly float _secX;
    private readonly float _secY;
    private readonly float _near;
    private readonly float _far;

    /// <param name="view">The camera; its field of view is vertical, in degrees, clamped as the renderer clamps it.</param>
    /// <param name="aspect">Width over height of the target drawn into.</param>
    public ViewFrustum(in CameraView view, float aspect)
    {
        _eye = view.Position;
        _forward = Vector3.Normalize(Engine.Math.Rotations.Forward(view.Rotation));
        // The same orthonormal frame a look-at view matrix builds from the camera's forward and up.
        _right = Vector3.Normalize(Vector3.Cross(Engine.Math.Rotations.Up(view.Rotation), _forward));
        _up = Vector3.Cross(_forward, _right);
        var fov = System.Math.Clamp(view.FieldOfView, 1f, 170f) * MathF.PI / 180f;
        _tanY = MathF.Tan(fov / 2f);
        _tanX = _tanY * MathF.Max(aspect, 1e-6f);
        _secY = MathF.Sqrt(1f + _tanY * _tanY);
        _secX = MathF.Sqrt(1f + _tanX * _tanX);
        _near = view.Near;
        _far = view.Far;
    }

    /// <summary>False only when the sphere at <paramref name="centre"/> of <paramref name="radius"/> (world units) lies wholly outside the view.</summary>
    public bool MayShow(Vector3 centre, float radius)
    {
        var r = radius * Slack + 1e-4f;
        var d = centre - _eye;
        var z = Vector3.Dot(d, _forward);
        if (z < _near - r || z > _far + r)
            return false;
        // Distance past the side planes: the planes through the eye at the half-angles, tan = x / z.
        var x = MathF.Abs(Vector3.Dot(d, _right));
        if (x - z * _tanX > r * _secX)
            return false;
        var y = MathF.Abs(Vector3.Dot(d, _up));
        return y - z * _tanY <= r * _secY;
    }

    /// <summary>
    /// The radius about its origin of the sphere holding a primitive placed by <paramref name="world"/>: the engine's
    /// primitives fit in the unit box centred on the origin, a capsule in one twice as tall.
    /// </summary>
    public static float BoundingRadius(in Matrix4x4 world, bool doubleHeight = false)
    {
        var a = new Vector3(world.M11, world.M12, world.M13) * 0.5f;
        var b = new Vector3(world.M21, world.M22, world.M23) * (doubleHeight ? 1f : 0.5f);
        var c = new Vector3(world.M31, world.M32, world.M33) * 0.5f;
        // The farthest corner of the box; with shear any of the four diagonals may be the longest.
        var d = MathF.Max(MathF.Max((a + b + c).LengthSquared(), (a + b - c).LengthSquared()),
            MathF.Max((a - b + c).LengthSquared(), (a - b - c).LengthSquared()));
        return MathF.Sqrt(d);
    }
}
