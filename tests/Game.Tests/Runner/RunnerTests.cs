/*
 * Drives the runner in the loaded game scene with a simulated finger and direct calls, one frame
 * step at a time, and checks steering, lean, jump, coins and the end of the run. Input takes
 * effect only when the runtime steps, so each press or move is followed by a step before anything
 * is asserted. A press and its move are stepped separately, since steering comes from the change
 * between two reports of the same finger.
 */
using System.Numerics;
using Stackfire.Engine.Math;

namespace Stackfire.Game.Tests.Runner;

public sealed class RunnerTests : IDisposable
{
    private readonly GameWorld _world = new();

    public RunnerTests() => _world.Load();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The position is local, so it measures only the sideways offset and is unaffected by the
    /// runner's progress along the path.
    /// </summary>
    private float LaneX => _world.Runner.MovablePlayer.Transform.LocalPosition.X;

    [Fact]
    public void FirstReport_StartsTheRunWithoutSteering_LaterReportsSteer()
    {
        // The screen's fade-in blocks touches for its first half second, so a press made earlier
        // would not count.
        _world.Seconds(0.6);
        _world.Finger.Press(1, new Vector2(540, 1250));
        _world.Runtime.Step();
        Assert.True(_world.Runner.IsAlive);
        Assert.Equal(0f, LaneX);

        _world.Finger.Move(1, new Vector2(740, 1250));
        _world.Runtime.Step();

        // The finger moved 200 units, from 540 to 740; the lane offset is that distance times the
        // sensitivity times 0.001.
        Assert.Equal(200f * _world.Runner.InputSensitivity * 0.001f, LaneX, 4);
    }

    [Theory]
    [InlineData(5000f, 1.5f)]
    [InlineData(-5000f, -1.5f)]
    public void LargeSwipe_ClampsTheLaneToTheMovementRange(float swipe, float expected)
    {
        // The run is started beforehand, so the press below only sets the starting point and the
        // swipe alone moves the lane.
        _world.StartRun();
        _world.Finger.Press(2, new Vector2(540, 1250));
        _world.Runtime.Step();

        _world.Finger.Move(2, new Vector2(540 + swipe, 1250));
        _world.Runtime.Step();

        Assert.Equal(expected, LaneX);
        Assert.Equal(0f, _world.Runner.MovablePlayer.Transform.LocalPosition.Z);
    }

    [Fact]
    public void TouchBegunOnAButton_NeverStartsOrSteers_EvenWhenItSlidesOff()
    {
        _world.Seconds(0.6);
        var button = _world.Screens.UpgradeButtons[0].UpgradButton;
        var rect = _world.Runtime.UI.GetScreenRect(button.SceneObject);
        var onButton = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);

        _world.Finger.Press(1, onButton);
        _world.Runtime.Step();
        _world.Finger.Move(1, new Vector2(540, 900));
        _world.Runtime.StepFrames(3);
        // This second move is 360 units sideways, away from the button; it would shift the lane if
        // the touch were judged by where it is now instead of where it began.
        _world.Finger.Move(1, new Vector2(900, 900));
        _world.Runtime.Step();

        Assert.False(_world.Runner.IsAlive);
        Assert.Equal(0f, LaneX);
    }

    [Fact]
    public void Lean_FollowsTheSwipe_AndReturnsTowardUprightWhenTheFingerRests()
    {
        _world.StartRun();
        _world.Finger.Press(2, new Vector2(540, 1250));
        _world.Runtime.Step();
        _world.Finger.Move(2, new Vector2(560, 1250));
        _world.Runtime.Step();
        var leaning = Roll();
        Assert.NotEqual(0f, leaning, 3);

        // The return is gradual, so after 120 frames the roll need only be under a quarter of its
        // earlier size, not zero.
        _world.Runtime.StepFrames(120);

        Assert.True(MathF.Abs(Roll()) < MathF.Abs(leaning) / 4f, $"roll {Roll()} after resting, {leaning} while moving");
    }

    private float Roll()
    {
        // Angles above 180 are turned into negative ones so that magnitudes compare correctly: 350
        // becomes -10, a small lean to the other side.
        var z = Rotations.ToEuler(_world.Runner.MovablePlayer.Transform.LocalRotation).Z;
        return z > 180f ? z - 360f : z;
    }

    [Fact]
    public void Jump_SlowsTimeToAThird_IgnoresASecondRequest_AndLandsAtFullSpeed()
    {
        var runner = _world.Runner;
        runner.JumpNow();
        var lowestScale = 1f;
        var highest = 0f;
        var frames = 0;
        while (runner.jumping && frames++ < 2000)
        {
            // The second request comes in mid-jump; if it restarted or extended the jump, the
            // height or duration checked below would be off.
            if (frames == 10)
                runner.JumpNow();
            _world.Runtime.Step();
            lowestScale = MathF.Min(lowestScale, _world.Runtime.Time.TimeScale);
            highest = MathF.Max(highest, runner.MovablePlayer.Transform.LocalPosition.Y);
        }

        Assert.False(runner.jumping);
        Assert.Equal(1f / 3f, lowestScale, 2);
        // The height is sampled once a frame and can miss the exact peak, hence the loose
        // precision of one decimal.
        Assert.Equal(runner.JumpHeight, highest, 1);
        Assert.Equal(1f, _world.Runtime.Time.TimeScale, 3);
        Assert.Equal(0f, runner.MovablePlayer.Transform.LocalPosition.Y, 3);
        // One jump of JumpTime game seconds, slowed: longer than JumpTime in real time, shorter than three times it.
        var realSeconds = frames / 60f;
        Assert.InRange(realSeconds, runner.JumpTime, runner.JumpTime * 3f);
    }

    [Fact]
    public void UpdateCoins_ShowsAndSavesTheNewBalance()
    {
        // The balance is set directly to give a known start: 100 - 30 must appear as 70 on screen
        // and in storage.
        _world.Runner.PlayerCoinCount = 100;

        _world.Runner.UpdateCoins(-30);

        Assert.Equal("70", _world.Screens.CoinCountText.Text);
        Assert.Equal("\uFEFF70", _world.ReadKey(ProgressKeys.PlayerCoinCount));
    }

    [Fact]
    public void AtThePathEnd_TheCastleCameraIsLive_AndTouchesAndBlocksNoLongerCount()
    {
        _world.StartRun();
        // Something is collected before the end, so the zero at the bottom shows both that the
        // earlier collection is cleared and that the later call adds nothing.
        _world.Runner.AddBlockToCollection(3, false, false);

        _world.Runner.OnGameEnd();
        _world.Runner.AddBlockToCollection(1, false, false);
        _world.Finger.Press(3, new Vector2(540, 1250));
        _world.Runtime.Step();
        _world.Finger.Move(3, new Vector2(900, 1250));
        _world.Runtime.Step();

        Assert.True(_world.Runner.GameOver);
        Assert.False(_world.Runner.IsAlive);
        // The camera with the higher priority goes live, so the pair 1 and 0 is what hands the
        // view to the castle camera.
        Assert.Equal(1, _world.Runner.CastleCam.Priority);
        Assert.Equal(0, _world.Runner.PlayerCam.Priority);
        Assert.Equal(0, _world.Runner.BlocksCollected);
    }
}
