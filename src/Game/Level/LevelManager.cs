using Stackfire.Engine.Content;
using Stackfire.Engine.Paths;

/// <summary>One per level template: hands the level's path, reward, speed and the castle camera's target to the runner.</summary>
public class LevelManager : Component
{
    [Authored] internal int LevelReward = 100;

    [Authored] internal float LevelSpeed = 3f;

    [Authored] internal WaypointPath? pathContainer;

    protected override void OnFirstFrame() =>
        PlayerController.instance!.SetLevelData(pathContainer!, CastleBuilder.instance!.CamTarget, LevelReward, LevelSpeed);
}
