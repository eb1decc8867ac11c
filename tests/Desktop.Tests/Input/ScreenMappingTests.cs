/*
 * Checks the way from window pixels through game-area pixels to the reference canvas, and from a
 * game-area pixel to a world ray, with one 540 × 960 area that starts 100 pixels into the window.
 */
using System.Numerics;
using Stackfire.Desktop.Input;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Tests.Input;

public class ScreenMappingTests
{
    private static readonly PixelRect s_area = new(100, 0, 540, 960);

    [Fact]
    public void Ray_ThroughTheCentre_IsTheCameraForward_AndRightOfCentreLeansToPlusX()
    {
        var camera = new CameraView(new Vector3(0f, 5f, -5f), Rotations.FromEuler(30f, 0f, 0f), 60f);
        // (270, 480) is half of 540 × 960: Ray takes pixels counted from the area's corner,
        // without the offset of 100.
        var (origin, centre) = ScreenMapping.Ray(camera, new Vector2(270f, 480f), s_area);
        Assert.Equal(camera.Position, origin);
        Assert.True(Vector3.Dot(centre, Rotations.Forward(camera.Rotation)) > 0.9999f);
        var (_, right) = ScreenMapping.Ray(camera, new Vector2(500f, 480f), s_area);
        Assert.True(right.X > 0.1f);
        // Pixel y grows downwards, so y = 10 is near the top and its ray points higher.
        var (_, top) = ScreenMapping.Ray(camera, new Vector2(270f, 10f), s_area);
        Assert.True(top.Y > centre.Y);
    }

    [Fact]
    public void ToCanvas_ScalesGameAreaPixelsToTheReferenceCanvas()
    {
        var window = new Vector2(100f + 270f, 960f);
        // x: 370 − 100 = 270, and the canvas is twice the area's size, so 270 becomes 540 and 960
        // becomes 1920.
        var canvas = ScreenMapping.ToCanvas(ScreenMapping.ToGameArea(window, s_area), s_area);
        Assert.Equal(new Vector2(540f, 1920f), canvas);
    }
}
