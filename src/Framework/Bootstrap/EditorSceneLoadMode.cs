namespace Corvanth.Lite.Bootstrap;

/// <summary>How a start from inside the editor loads scenes. The run-time start-up does not read it.</summary>
public enum EditorSceneLoadMode
{
    GameBuildLogic = 0,
    CurrentSceneWithMainScene = 1,
    CurrentScene = 2,
}
