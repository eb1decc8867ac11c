using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Cameras;

/// <summary>A camera pose for the renderer: world position, world rotation (looking along its +z) and vertical field of view in degrees.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraState Default => new(new Vector3(0f, 5f, -10f), Quaternion.Identity, 60f);

    public Vector3 Forward => Rotations.Forward(Rotation);

    public Vector3 Up => Rotations.Up(Rotation);

    /// <summary>The pose a fraction <paramref name="t"/> (0..1) of the way from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static CameraState Lerp(CameraState a, CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
