namespace Stackfire.Engine.Scenes;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene; only objects marked to survive loads stay.</summary>
    Single = 0,

    /// <summary>The new scene is added beside the loaded ones.</summary>
    Additive = 1,
}
