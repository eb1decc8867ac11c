/*
 * Drives the per-object shadow fade frame by frame with a fixed time step and checks only its
 * outcome: the amount returned and the number of objects still tracked. Each simulated frame opens
 * with BeginFrame before any amount is asked for.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;

namespace Stackfire.Desktop.Tests.Rendering;

public class MotionShadowsTests
{
    [Fact]
    public void Amount_RestingObject_HasNoShadow_MovingOneFadesIn_ThenOutAtRest()
    {
        var shadows = new MotionShadows();
        var key = new object();
        var p = Vector3.Zero;
        for (var i = 0; i < 10; i++)
        {
            shadows.BeginFrame();
            Assert.Equal(0f, shadows.Amount(key, p, 1f / 60f));
        }
        // Thirty steps of 0.1 units at 1/60 s make half a second at 6 units per second, enough to
        // reach exactly 1.
        float amount = 0f;
        for (var i = 0; i < 30; i++)
        {
            shadows.BeginFrame();
            p += new Vector3(0.1f, 0f, 0f);
            amount = shadows.Amount(key, p, 1f / 60f);
        }
        Assert.Equal(1f, amount);
        for (var i = 0; i < 120; i++)
        {
            shadows.BeginFrame();
            amount = shadows.Amount(key, p, 1f / 60f);
        }
        Assert.Equal(0f, amount);
    }

    [Fact]
    public void EndFrame_ForgetsObjectsNoLongerSeen()
    {
        var shadows = new MotionShadows();
        shadows.BeginFrame();
        shadows.Amount(new object(), Vector3.Zero, 0.016f);
        // The key is passed once and then left out of sixty frames.
        for (var i = 0; i < 60; i++)
        {
            shadows.BeginFrame();
            shadows.EndFrame();
        }
        Assert.Equal(0, shadows.Tracked);
    }
}
