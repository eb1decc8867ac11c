using System.Numerics;

namespace Stackfire.Game.Tests.Regression;

/// <summary>
/// After the game scene is loaded again for the next level, the run camera frames the new runner and
/// looks the way it runs, also when the level sets off in another direction than the first.
/// </summary>
public sealed class CameraAfterReloadTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void NextLevel_RunCameraIsLive_AndFramesTheRunner()
    {
        _world.Load();
        _world.Runner.OnGameEnd();
        _world.Seconds(3);
        _world.Screens.LoadNextLevel();
        _world.Seconds(1);
        _world.Seconds(2);

        var brain = _world.Runtime.CameraBrain;
        Assert.Same(_world.Runner.PlayerCam, brain.LiveCamera);
        var distance = Vector3.Distance(brain.Output.Position, _world.Runner.Transform.Position);
        Assert.True(distance < 15f, $"camera {brain.Output.Position} is {distance} from the runner at {_world.Runner.Transform.Position}");
        var look = Flat(brain.Output.Forward);
        var run = Flat(_world.Runner.Transform.Forward);
        Assert.True(Vector3.Dot(look, run) > 0.95f, $"camera looks {look}, runner faces {run}");
    }

    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(v with { Y = 0f });

    [Fact]
    public void SecondLevel_SetsOffAcrossTheWorld_NotAlongTheFirstLevelsDirection()
    {
        // The regression above only means something if the next level starts facing another way.
        _world.WriteKey(ProgressKeys.GameLevelIndex, 1);
        _world.Load();
        Assert.True(MathF.Abs(_world.Runner.Transform.Forward.Z) < 0.5f, $"runner faces {_world.Runner.Transform.Forward}");
    }
}
