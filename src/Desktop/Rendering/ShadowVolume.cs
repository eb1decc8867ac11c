using System.Numerics;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The box the sun's shadow map covers, in engine world space: centred on a point of the ground, its sides along
/// the light's right and up axes, open toward and away from the sun (everything between the sun and the ground
/// casts). Fitted to what the camera sees near it, and moved only in whole texels of the map, so that a still
/// shadow stays still while the camera glides.
/// </summary>
internal readonly struct ShadowVolume
{
    public ShadowVolume(Vector3 focus, Vector3 towardSun, float halfSize, int texels)
    {
        TowardSun = Vector3.Normalize(towardSun);
        // The light's frame: up is the world's up made square to the light (the sun is never straight overhead here;
        // if it were, world forward stands in).
        var helper = MathF.Abs(TowardSun.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Right = Vector3.Normalize(Vector3.Cross(helper, TowardSun));
        Up = Vector3.Cross(TowardSun, Right);
        HalfSize = halfSize;
        var texel = 2f * halfSize / System.Math.Max(1, texels);
        var x = MathF.Round(Vector3.Dot(focus, Right) / texel) * texel;
        var y = MathF.Round(Vector3.Dot(focus, Up) / texel) * texel;
        var z = Vector3.Dot(focus, TowardSun);
        Centre = Right * x + Up * y + TowardSun * z;
    }

    public Vector3 Centre { get; }

    public Vector3 TowardSun { get; }

    public Vector3 Right { get; }

    public Vector3 Up { get; }

    /// <summary>Half the side of the square the map covers, in world units.</summary>
    public float HalfSize { get; }

    /// <summary>False only when the sphere at <paramref name="centre"/> of <paramref name="radius"/> lies wholly outside the map's square.</summary>
    public bool MayHold(Vector3 centre, float radius)
    {
        var d = centre - Centre;
        return MathF.Abs(Vector3.Dot(d, Right)) <= HalfSize + radius && MathF.Abs(Vector3.Dot(d, Up)) <= HalfSize + radius;
    }

    /// <summary>
    /// The ground point to centre the map on for <paramref name="view"/>: where the view's middle meets the ground,
    /// drawn toward the camera so the near ground (the runner, the blocks about to be hit) is in it, at most
    /// <paramref name="reach"/> units ahead of the eye.
    /// </summary>
    public static Vector3 FocusFor(in CameraView view, float groundHeight, float reach)
    {
        var forward = Engine.Math.Rotations.Forward(view.Rotation);
        var eye = view.Position;
        var height = eye.Y - groundHeight;
        var distance = forward.Y < -0.05f && height > 0f ? MathF.Min(height / -forward.Y, reach) : reach * 0.5f;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var ahead = eye + forward * distance;
        // Pulled back a third toward the camera's foot: what is close to the camera fills most of the picture.
        var foot = new Vector3(eye.X, groundHeight, eye.Z) + flat * 4f;
        return Vector3.Lerp(new Vector3(ahead.X, groundHeight, ahead.Z), foot, 0.33f);
    }
}
