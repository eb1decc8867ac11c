/*
 * Checks that DemoDirector.Ray turns a point in a game area offset inside the window into a world
 * ray from the camera's position, by comparing the centre, a point to its right and one near the
 * top.
 */
using System.Numerics;
using Stackfire.Desktop.Demo;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Math;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Tests.Demo;

public class DemoRayTests
{
    // A 9:16 game area between bars, 100 pixels in from the window's left edge.
    private static readonly RectF s_area = new(100f, 0f, 540f, 960f);

    [Fact]
    public void Ray_ThroughTheCentre_IsTheCameraForward_RightOfCentreLeansToPlusX_AboveLeansUp()
    {
        var camera = new CameraState(new Vector3(0f, 5f, -5f), Rotations.FromEuler(30f, 0f, 0f), 60f);
        // The centre is x = 100 + 540 / 2 = 370 and y = 960 / 2 = 480, so the area's left offset
        // has to count.
        var (origin, centre) = DemoDirector.Ray(camera, new Vector2(370f, 480f), s_area);
        Assert.Equal(camera.Position, origin);
        Assert.True(Vector3.Dot(centre, camera.Forward) > 0.9999f);
        var (_, right) = DemoDirector.Ray(camera, new Vector2(600f, 480f), s_area);
        Assert.True(right.X > 0.1f);
        var (_, top) = DemoDirector.Ray(camera, new Vector2(370f, 10f), s_area);
        Assert.True(top.Y > centre.Y);
    }
}
