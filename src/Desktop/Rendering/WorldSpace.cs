using System.Numerics;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The engine's world is +x right, +y up, +z forward (left-handed); raylib's is right-handed. Mirroring z
/// maps one onto the other, so a camera looking along +z sees +x on its right in both.
/// </summary>
internal static class WorldSpace
{
    public static Vector3 ToRaylib(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    /// <summary>
    /// An engine local-to-world matrix (System.Numerics row-vector form) as the matrix raylib's mesh
    /// functions take: mirrored on both sides (so a raylib-space mesh goes through the engine transform),
    /// and transposed into raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 engineLocalToWorld) => Matrix4x4.Transpose(Mirrored(engineLocalToWorld));

    /// <summary>The same as <see cref="ToRaylibModel(in Matrix4x4)"/> with a mesh-local offset (e.g. a primitive's size) applied first.</summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 meshLocal, in Matrix4x4 engineLocalToWorld) =>
        Matrix4x4.Transpose(meshLocal * Mirrored(engineLocalToWorld));

    /// <summary>
    /// The mirror × <paramref name="m"/> × mirror product without multiplying: mirroring z on both sides negates
    /// exactly the entries with one z index, so this is the product's value, and it runs once per mesh per frame.
    /// </summary>
    private static Matrix4x4 Mirrored(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);
}
