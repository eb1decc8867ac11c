/*
 * Checks the conversion between the engine's space, where +Z is forward and +X right, and raylib's
 * right-handed space, which has z negated. Points, cameras and model matrices must agree on that
 * mirror, and matrices must also be transposed from row-vector to column-vector layout. The
 * expected results are worked out here with plain matrix and vector arithmetic.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Tests.Rendering;

public class WorldSpaceTests
{
    /// <summary>raylib's matrices are column-vector: a point goes through as M · p.</summary>
    private static Vector3 ApplyRaylib(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    [Fact]
    public void ToRaylibModel_MapsAnEngineLocalPointToItsMirroredWorldPoint()
    {
        var world = Matrix4x4.CreateScale(2f, 1f, 3f) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(10f, 70f, 5f)) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var local = new Vector3(0.3f, -0.4f, 0.5f);
        var expected = WorldSpace.ToRaylib(Vector3.Transform(local, world));
        // The local point is mirrored too, because the model matrix expects mesh points already in
        // raylib space. Transforming then mirroring must equal mirroring then transforming.
        var actual = ApplyRaylib(WorldSpace.ToRaylibModel(world), WorldSpace.ToRaylib(local));
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
    }

    [Fact]
    public void Camera_LookingAlongPlusZ_SeesPlusXOnItsRight()
    {
        var camera = WorldPainter.ToCamera(new CameraView(Vector3.Zero, Quaternion.Identity, 60f));
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        // raylib's view is right-handed: the screen's right is forward × up.
        var right = Vector3.Cross(forward, camera.Up);
        Assert.True(Vector3.Dot(right, WorldSpace.ToRaylib(Vector3.UnitX)) > 0.99f);
        Assert.True(Vector3.Dot(forward, WorldSpace.ToRaylib(Vector3.UnitZ)) > 0.99f);
    }

    [Fact]
    public void ToRaylibModel_KeepsTheHandednessOfTheMesh()
    {
        var world = Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(0f, 90f, 0f));
        // Mirroring on both sides multiplies the determinant by -1 twice, so a rotation keeps +1.
        // A single mirror would turn triangles inside out.
        Assert.True(WorldSpace.ToRaylibModel(world).GetDeterminant() > 0f);
    }

    /// <summary>Placements a mesh gets: moved, turned on every axis, scaled unevenly, sheared.</summary>
    public static TheoryData<Matrix4x4> Placements() =>
    [
        Matrix4x4.CreateTranslation(1f, 2f, 3f),
        Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(10f, 70f, 5f)) * Matrix4x4.CreateTranslation(-4f, 2f, 9f),
        Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(-33f, 181f, 47f)) * Matrix4x4.CreateTranslation(0.1f, -7f, 123.4f),
        new Matrix4x4(1f, 0.2f, -0.3f, 0f, 0.9f, 1.1f, 0.4f, 0f, -0.5f, 0.3f, 0.7f, 0f, 3f, 4f, -5f, 1f),
    ];

    [Theory]
    [MemberData(nameof(Placements))]
    public void ToRaylibModel_IsTheTransposedMirroredProduct(Matrix4x4 world)
    {
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        // Equality is exact here, with no tolerance, so even a change that only rounds differently
        // can fail.
        Assert.Equal(Matrix4x4.Transpose(mirror * world * mirror), WorldSpace.ToRaylibModel(world));
        var local = Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        // The extra local matrix comes before the first mirror, so it acts on the mesh in raylib
        // space: here a half turn about X, then a shift of 0.5 down.
        Assert.Equal(Matrix4x4.Transpose(local * mirror * world * mirror), WorldSpace.ToRaylibModel(local, world));
    }
}
