/*
 * Checks the square region a sun shadow map covers: its axes, how its centre snaps to the map's
 * texel grid, which spheres it may hold and where it is aimed for a given camera. The tests share
 * one slanted sun direction and, except for the aiming test, build volumes reaching 24 units each
 * way with a 1024-texel map.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Tests.Rendering;

public class ShadowVolumeTests
{
    private static readonly Vector3 s_sun = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));

    [Fact]
    public void Frame_IsOrthonormal_AndLooksAlongTheSun()
    {
        var v = new ShadowVolume(new Vector3(3f, 0f, 7f), s_sun, 24f, 1024);
        Assert.Equal(0f, Vector3.Dot(v.Right, v.Up), 4);
        Assert.Equal(0f, Vector3.Dot(v.Right, v.TowardSun), 4);
        Assert.Equal(1f, v.Right.Length(), 4);
        Assert.Equal(1f, v.Up.Length(), 4);
        Assert.True(v.Up.Y > 0f);
    }

    [Fact]
    public void Centre_MovesInWholeTexels_SoAStillShadowStaysStill()
    {
        // The volume spans 2 × 24 = 48 units over 1024 texels, so one texel is 0.046875 units.
        const float texel = 48f / 1024f;
        var a = new ShadowVolume(new Vector3(3f, 0f, 7f), s_sun, 24f, 1024);
        var b = new ShadowVolume(new Vector3(3f, 0f, 7f + texel * 0.2f), s_sun, 24f, 1024);
        // Across the light the two are the same texel; along it (depth) the map has no texels to keep to.
        Assert.Equal(Vector3.Dot(a.Centre, a.Right), Vector3.Dot(b.Centre, b.Right), 5);
        Assert.Equal(Vector3.Dot(a.Centre, a.Up), Vector3.Dot(b.Centre, b.Up), 5);
        // Measured in texels, the snapped centre must be a whole number, to two decimals.
        var x = Vector3.Dot(a.Centre, a.Right) / texel;
        Assert.Equal(MathF.Round(x), x, 2);
    }

    /// <summary>
    /// With a reach of 24, a point 40 to the right is outside, but a radius of 20 brings its near
    /// edge to 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(20f, 0f, 0f, 0f, true)]
    [InlineData(40f, 0f, 0f, 0f, false)]
    [InlineData(40f, 0f, 0f, 20f, true)]
    [InlineData(0f, 100f, 0f, 0f, true)]
    public void MayHold_TestsTheSquareAcrossTheLight_NotTheDepthAlongIt(float right, float along, float up, float radius, bool held)
    {
        var v = new ShadowVolume(Vector3.Zero, s_sun, 24f, 1024);
        var p = v.Centre + v.Right * right + v.TowardSun * along + v.Up * up;
        Assert.Equal(held, v.MayHold(p, radius));
    }

    [Fact]
    public void FocusFor_ACameraLookingDown_LiesOnTheGroundAheadOfIt()
    {
        var view = new CameraView(new Vector3(0f, 7.4f, -8.6f), Engine.Math.Rotations.FromEuler(32f, 0f, 0f), 54f);
        var focus = ShadowVolume.FocusFor(view, 0f, 38f);
        Assert.Equal(0f, focus.Y);
        // The middle ray, 32 degrees down from height 7.4, lands about 11.8 units ahead, at z 3.2.
        Assert.InRange(focus.Z, -8.6f + 4f, -8.6f + 12f);
    }
}
