using System.Numerics;
using CsCheck;
using Stackfire.Engine.Math;

namespace Stackfire.Engine.Tests.Math;

public sealed class RotationsTests
{
    // A fixed seed, so that a failure is met again on the next run and on every machine (CsCheck names the failing
    // case's own seed in its message); the count is far above CsCheck's default of 100 draws a run.
    private const string Seed = "0N0XIzNsQ0O2";
    private const int Iterations = 20_000;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>The same rotation: q and -q turn every vector alike.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float tolerance) =>
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual))) >= 1f - tolerance, $"expected {expected}, got {actual}");

    [Theory]
    // pitch (x), yaw (y), roll (z) in degrees, then where local +z ends up; yaw is outermost, +x right, +y up.
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, -1f, 0f)]
    [InlineData(90f, 90f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 0f, 0f, 1f)]
    [InlineData(0f, 90f, 45f, 1f, 0f, 0f)]
    public void FromEuler_Forward_IsWhereTheAnglesTurnLocalZ(float x, float y, float z, float fx, float fy, float fz) =>
        AssertNear(new Vector3(fx, fy, fz), Rotations.Forward(Rotations.FromEuler(x, y, z)));

    [Fact]
    public void ToEuler_OfAnyRotation_IsInRange_AndGivesTheSameRotationBack()
    {
        var angle = Gen.Float[-720f, 720f];
        Gen.Select(angle, angle, angle).Sample((x, y, z) =>
        {
            var q = Rotations.FromEuler(x, y, z);
            var euler = Rotations.ToEuler(q);
            foreach (var a in new[] { euler.X, euler.Y, euler.Z })
                Assert.True(a is >= 0f and < 360f, $"{a} is outside [0, 360)");
            AssertSameRotation(q, Rotations.FromEuler(euler), 1e-5f);
        }, seed: Seed, iter: Iterations);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void ToEuler_PitchedStraightUpOrDown_FoldsTheRollIntoTheYaw(float pitch)
    {
        var q = Rotations.FromEuler(pitch, 30f, 20f);

        var euler = Rotations.ToEuler(q);

        Assert.Equal(0f, euler.Z);
        AssertSameRotation(q, Rotations.FromEuler(euler), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-720f, 0f)]
    // Just below zero rounds up to 360 in single precision, which is 0.
    [InlineData(-1e-6f, 0f)]
    public void Wrap360_MapsIntoZeroTo360(float degrees, float expected) =>
        Assert.Equal(expected, Rotations.Wrap360(degrees), 4);

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, -3f)]
    [InlineData(1f, 1f, 1f)]
    // Straight up: the up hint is useless, a rotation facing up is still found.
    [InlineData(0f, 5f, 0f)]
    public void LookRotation_FacesTheDirection_WithUpAboveTheHorizonWhereItCanBe(float x, float y, float z)
    {
        var forward = new Vector3(x, y, z);

        var q = Rotations.LookRotation(forward, Vector3.UnitY);

        AssertNear(Vector3.Normalize(forward), Rotations.Forward(q));
        Assert.Equal(0f, Vector3.Dot(Rotations.Forward(q), Rotations.Up(q)), 4);
        if (MathF.Abs(Vector3.Normalize(forward).Y) < 0.99f)
            Assert.True(Rotations.Up(q).Y > 0f, $"up {Rotations.Up(q)} is below the horizon");
    }

    [Fact]
    public void LookRotation_NoDirection_IsTheIdentity() =>
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));

    [Fact]
    public void Nlerp_BetweenAQuaternionAndItsNegative_StaysOnTheSameRotation()
    {
        var q = Rotations.FromEuler(10f, 70f, 0f);

        // q and -q are one rotation: the short way between them is no way at all, not a pass through zero.
        AssertSameRotation(q, Rotations.Nlerp(q, -q, 0.5f), 1e-6f);
        AssertSameRotation(Rotations.FromEuler(0f, 45f, 0f), Rotations.Nlerp(Quaternion.Identity, Rotations.FromEuler(0f, 90f, 0f), 0.5f), 1e-6f);
    }
}
