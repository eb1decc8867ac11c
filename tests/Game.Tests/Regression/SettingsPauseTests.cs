namespace Stackfire.Game.Tests.Regression;

/// <summary>
/// The jump's slow-motion tween wrote the time scale every frame, so the settings screen opened during a
/// jump let game time run on. The pause now holds until the screen closes, and the jump then finishes.
/// </summary>
public sealed class SettingsPauseTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PauseOpenedMidJump_WasUndoneByTheSlowMotionTween()
    {
        _world.Load();
        var runner = _world.Runner;
        runner.JumpNow();
        _world.Runtime.StepFrames(10);

        _world.Screens.SetSettingsUI(true);
        var height = runner.MovablePlayer.Transform.LocalPosition.Y;
        var gameTime = _world.Runtime.Time.GameTime;
        _world.Runtime.StepFrames(30);

        Assert.Equal(0f, _world.Runtime.Time.TimeScale);
        Assert.Equal(gameTime, _world.Runtime.Time.GameTime);
        Assert.Equal(height, runner.MovablePlayer.Transform.LocalPosition.Y);
        Assert.True(runner.jumping);

        _world.Screens.SetSettingsUI(false);
        Assert.Equal(1f / runner.slowMoMultiplier, _world.Runtime.Time.TimeScale, 5);
        _world.Seconds(runner.JumpTime * 3);

        Assert.False(runner.jumping);
        Assert.Equal(1f, _world.Runtime.Time.TimeScale, 3);
        Assert.Equal(0f, runner.MovablePlayer.Transform.LocalPosition.Y, 3);
    }
}
