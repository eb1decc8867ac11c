/*
 * Steps a runtime frame by frame and checks which virtual camera the CameraBrain makes live, how
 * its output moves from one camera to the next, and where a camera that follows a target ends up.
 * A test sets priorities, targets or active state first and then steps, because the brain's choice
 * and the camera's State are read after a frame has run. LiveCamera gives the choice, while Output
 * gives the blended view, which trails behind it during a blend.
 */
using System.Numerics;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// At 0.05 s a frame, 30 frames make the 1.5 s of a full blend.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock(0.05f));

    public void Dispose() => _runtime.Dispose();

    private VirtualCamera Camera(string name, int priority, Vector3 position, float fov = 60f)
    {
        var camera = new SceneObject(name).AddComponent<VirtualCamera>();
        camera.Transform.Position = position;
        camera.Priority = priority;
        camera.FieldOfView = fov;
        return camera;
    }

    /// <summary>
    /// Compares by distance, since blending and turning leave small float errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Brain_HighestPriority_IsLiveFromTheFirstFrameWithoutBlend()
    {
        var run = Camera("PlayerCam", 1, new Vector3(0f, 5f, -10f));
        Camera("CastleCam", 0, new Vector3(50f, 20f, 0f));

        _runtime.Step();

        Assert.Same(run, _runtime.CameraBrain.LiveCamera);
        Assert.False(_runtime.CameraBrain.IsBlending);
        Near(new Vector3(0f, 5f, -10f), _runtime.CameraBrain.Output.Position);
    }

    [Fact]
    public void Brain_PrioritiesSwapped_BlendsWithAnEaseOverOneAndAHalfSeconds()
    {
        var run = Camera("PlayerCam", 1, Vector3.Zero, fov: 60f);
        var castle = Camera("CastleCam", 0, new Vector3(30f, 0f, 0f), fov: 40f);
        _runtime.Step();

        // Both priorities change before the next step, so the brain meets the swap as a single
        // change.
        run.Priority = 0;
        castle.Priority = 1;
        _runtime.Step();
        Assert.Same(castle, _runtime.CameraBrain.LiveCamera);
        Assert.True(_runtime.CameraBrain.IsBlending);
        // The choice has switched already, but the blend is at its start, so the view is still at
        // the old camera.
        Near(Vector3.Zero, _runtime.CameraBrain.Output.Position);

        _runtime.StepFrames(3); // 0.15 s: an eased start moves less than a linear 10 %
        // A linear blend would be at x = 3 here; the upper bound is half of that, 1.5, and the
        // lower one shows that it has moved.
        Assert.InRange(_runtime.CameraBrain.Output.Position.X, 0.001f, 30f * 0.1f * 0.5f);

        _runtime.StepFrames(12); // 0.75 s: halfway
        Near(new Vector3(15f, 0f, 0f), _runtime.CameraBrain.Output.Position, 0.01f);
        // Halfway between 60 and 40 degrees: the field of view blends along with the position.
        Assert.Equal(50f, _runtime.CameraBrain.Output.FieldOfView, 1);

        _runtime.StepFrames(15); // 1.5 s
        Assert.False(_runtime.CameraBrain.IsBlending);
        Near(new Vector3(30f, 0f, 0f), _runtime.CameraBrain.Output.Position);
        Assert.Equal(40f, _runtime.CameraBrain.Output.FieldOfView);
    }

    [Fact]
    public void Brain_EqualPriorities_MostRecentlyRaisedWins()
    {
        var a = Camera("A", 5, Vector3.Zero);
        var b = Camera("B", 3, Vector3.One);
        _runtime.Step();
        Assert.Same(a, _runtime.CameraBrain.LiveCamera);

        b.Priority = 5;
        _runtime.Step();
        Assert.Same(b, _runtime.CameraBrain.LiveCamera);

        // Lowered and raised with no step between, so the brain finds 5 at both frames. The raise
        // has to be noted when Priority is set, or B would stay live.
        a.Priority = 4;
        a.Priority = 5;
        _runtime.Step();
        Assert.Same(a, _runtime.CameraBrain.LiveCamera);
    }

    [Fact]
    public void Brain_LiveCameraDisabled_FallsBackToTheNextHighest()
    {
        var a = Camera("A", 9, Vector3.Zero);
        var b = Camera("B", 2, Vector3.One);
        _runtime.Step();

        a.SceneObject.SetActive(false);
        _runtime.Step();

        Assert.Same(b, _runtime.CameraBrain.LiveCamera);
        // The runtime has a single system in its camera phase, this brain.
        Assert.Equal([_runtime.CameraBrain], _runtime.Systems[FramePhase.Cameras]);
    }

    [Fact]
    public void Brain_LiveCameraDestroyedWithItsScene_CutsToTheNewCameraWithoutBlending()
    {
        var old = Camera("OldCastleCam", 1, new Vector3(50f, 20f, 0f));
        _runtime.Step();

        old.SceneObject.Destroy();
        var fresh = Camera("NewPlayerCam", 1, new Vector3(0f, 5f, -10f));
        // A blend lasts far longer than two frames, so not blending here means the view was cut.
        _runtime.StepFrames(2);

        Assert.Same(fresh, _runtime.CameraBrain.LiveCamera);
        Assert.False(_runtime.CameraBrain.IsBlending);
        Near(new Vector3(0f, 5f, -10f), _runtime.CameraBrain.Output.Position);
    }

    [Fact]
    public void Camera_FollowAndLookAt_SitsAtTheOffsetBehindTheTargetAndAimsAtIt()
    {
        var target = new SceneObject("Runner");
        target.Transform.Position = new Vector3(10f, 0f, 0f);
        // The offset turns with the target: 8 behind something facing +x is x = 10 - 8 = 2, at
        // height 4. From there the target lies along (8, -4, 0).
        target.Transform.Rotation = Rotations.FromEuler(0f, 90f, 0f); // facing +x
        var camera = Camera("PlayerCam", 1, Vector3.Zero);
        camera.Follow = target;
        camera.LookAt = target;
        camera.FollowOffset = new Vector3(0f, 4f, -8f);

        _runtime.Step();

        Near(new Vector3(2f, 4f, 0f), camera.State.Position);
        Near(Vector3.Normalize(new Vector3(8f, -4f, 0f)), camera.State.Forward);
        // The worked-out pose is also written back to the camera's own transform.
        Near(camera.State.Position, camera.Transform.Position);
    }

    [Fact]
    public void Camera_PositionDamping_LagsThenCatchesUp()
    {
        var target = new SceneObject("Target");
        var camera = Camera("Cam", 1, Vector3.Zero);
        camera.Follow = target;
        camera.FollowOffset = Vector3.Zero;
        camera.OffsetSpace = FollowSpace.World;
        camera.PositionDamping = 0.2f;
        // Settles the camera on the target first, so the jump to z = 10 is the whole distance it
        // has to make up.
        _runtime.Step();

        target.Transform.Position = new Vector3(0f, 0f, 10f);
        _runtime.Step();
        Assert.InRange(camera.State.Position.Z, 1f, 5f); // 1 − e^(−0.25) ≈ 0.22 of the way

        // 3 s is 15 times the damping, which leaves a remainder far below the tolerance.
        _runtime.RunFor(3.0);
        Near(new Vector3(0f, 0f, 10f), camera.State.Position, 0.01f);
    }
}
