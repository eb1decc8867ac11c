/*
 * Checks that culling by bounding sphere leaves out what cannot be seen without losing anything
 * visible. Fixed spheres pin down single cases, while random boxes are compared with an
 * independent projection built from the renderer's own camera conversion. The bounding radius fed
 * to the culling is tested separately, for scaled and for sheared matrices.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Tests.Rendering;

public class ViewFrustumTests
{
    /// <summary>The game's camera: above and behind the road, looking 32 degrees down, portrait 540 × 960.</summary>
    private static readonly CameraView s_view = new(new Vector3(0f, 12f, -8f), Rotations.FromEuler(32f, 0f, 0f), 55f);
    private const float Portrait = 540f / 960f;

    /// <summary>
    /// Where the GPU puts an engine point: into raylib space, through the camera's look-at view and its perspective
    /// projection (the camera built as the renderer builds it), as clip coordinates x, y, z, w.
    /// </summary>
    private static Vector4 Clip(in CameraView view, float aspect, Vector3 engine)
    {
        var camera = WorldPainter.ToCamera(view);
        var look = Matrix4x4.CreateLookAt(camera.Position, camera.Target, camera.Up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(camera.FovY * MathF.PI / 180f, aspect, view.Near, view.Far);
        // System.Numerics transforms row vectors, so the view matrix stands left of the
        // projection.
        return Vector4.Transform(new Vector4(WorldSpace.ToRaylib(engine), 1f), look * projection);
    }

    private static bool OnScreen(in CameraView view, float aspect, Vector3 engine)
    {
        var c = Clip(view, aspect, engine);
        // This projection puts visible depth at 0 to w, not -w to w. A positive w is required
        // first, because it means the point is in front of the camera.
        return c.W > 0f && MathF.Abs(c.X) <= c.W && MathF.Abs(c.Y) <= c.W && c.Z >= 0f && c.Z <= c.W;
    }

    /// <summary>
    /// The top edge of the view points 32 - 27.5 = 4.5 degrees below the horizon. From height 12,
    /// the point at z 100 lies about 6.1 degrees down and is seen; at z 390 it is only 1.7 degrees
    /// down, above the screen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 20f, 0.5f, true)]
    [InlineData(0f, 0.5f, 100f, 0.5f, true)]
    [InlineData(0f, 0.5f, 390f, 0.5f, false)]
    [InlineData(0f, 12f, -20f, 0.5f, false)]
    [InlineData(0f, 0.5f, 600f, 0.5f, false)]
    [InlineData(-30f, 0.5f, 10f, 0.5f, false)]
    [InlineData(30f, 0.5f, 10f, 0.5f, false)]
    [InlineData(-30f, 0.5f, 10f, 25f, true)]
    [InlineData(0f, 40f, 10f, 0.5f, false)]
    [InlineData(0f, 0.5f, -7.5f, 0.5f, false)]
    public void MayShow_SphereAgainstTheGamesCamera_SeenOnlyWhenItCanReachTheScreen(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, new ViewFrustum(s_view, Portrait).MayShow(new Vector3(x, y, z), radius));

    [Theory]
    [InlineData(Portrait)]
    [InlineData(1f)]
    [InlineData(16f / 9f)]
    public void MayShow_RandomBoxes_NeverLeavesOutOneWithAPointOnScreen(float aspect)
    {
        // The fixed seed repeats the same boxes on every run. Adding or reordering draws changes
        // all the boxes that follow.
        var random = new Random(11);
        var view = new CameraView(new Vector3(1f, 6f, -3f), Rotations.FromEuler(20f, 35f, 0f), 60f, 0.1f, 120f);
        var frustum = new ViewFrustum(view, aspect);
        var culled = 0;
        for (var n = 0; n < 1500; n++)
        {
            float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
            var world = Matrix4x4.CreateScale(R(0.1f, 6f), R(0.1f, 6f), R(0.1f, 6f))
                        * Matrix4x4.CreateFromQuaternion(Rotations.FromEuler(R(0f, 360f), R(0f, 360f), R(0f, 360f)))
                        * Matrix4x4.CreateTranslation(view.Position + new Vector3(R(-90f, 90f), R(-60f, 60f), R(-90f, 150f)));
            // Every third shape is treated as a capsule, whose local box is twice as tall: y runs
            // from -1 to 1 instead of -0.5 to 0.5.
            var capsule = n % 3 == 0;
            var seen = frustum.MayShow(world.Translation, ViewFrustum.BoundingRadius(world, capsule));
            if (!seen)
                culled++;
            // A lattice through the whole primitive's box, corners included.
            for (var i = 0; i <= 4 && !seen; i++)
            {
                for (var j = 0; j <= 4; j++)
                {
                    for (var k = 0; k <= 4; k++)
                    {
                        var local = new Vector3(i / 4f - 0.5f, (j / 4f - 0.5f) * (capsule ? 2f : 1f), k / 4f - 0.5f);
                        var p = Vector3.Transform(local, world);
                        Assert.False(OnScreen(view, aspect, p), $"box {n} left out, yet its point {p} is on screen");
                    }
                }
            }
        }
        // Most random boxes lie off to the sides or behind: the test must have left many out to mean anything.
        Assert.True(culled > 500, $"only {culled} boxes left out");
    }

    /// <summary>
    /// Expected values are half diagonals: a unit cube gives √0.75 = 0.866, and a unit capsule
    /// √(0.25 + 1 + 0.25) = 1.225. Rotation and translation must not change them.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, false, 0.866f)]
    [InlineData(2f, 1f, 1f, false, 1.225f)]
    [InlineData(1f, 1f, 1f, true, 1.225f)]
    [InlineData(0.5f, 4f, 0.5f, false, 2.031f)]
    public void BoundingRadius_ScaledPrimitive_ReachesItsFarthestCorner(float sx, float sy, float sz, bool capsule, float expected)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5f, 1f, 2f);
        Assert.Equal(expected, ViewFrustum.BoundingRadius(world, capsule), 3);
    }

    [Fact]
    public void BoundingRadius_ShearedBox_HoldsEveryCorner()
    {
        // Shear makes the axes lean towards each other, so combining their lengths as if
        // perpendicular gives only 0.987, while the corner (0.5, 0.5, 0.5) lands 1.255 from the
        // centre.
        var world = new Matrix4x4(1f, 0f, 0f, 0f, 0.9f, 1f, 0f, 0f, 0f, 0.3f, 1f, 0f, 3f, 4f, 5f, 1f);
        var radius = ViewFrustum.BoundingRadius(world);
        for (var c = 0; c < 8; c++)
        {
            // The three low bits of c pick the sign on each axis, which visits all eight corners.
            var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
            Assert.True(Vector3.Distance(Vector3.Transform(corner, world), world.Translation) <= radius + 1e-5f);
        }
    }
}
