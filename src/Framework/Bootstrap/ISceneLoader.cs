using R3;
using Stackfire.Engine.Scenes;

namespace Corvanth.Lite.Bootstrap;

/// <summary>The start-up scene's loader of the game scene, as the components that wait for it see it.</summary>
public interface ISceneLoader
{
    /// <summary>
    /// Published once when the game scene starts loading, with its activation already held back: the load
    /// operation, and the minimum wait in seconds before a subscriber should allow activation. No replay:
    /// a subscriber that comes later never sees it.
    /// </summary>
    Observable<(SceneLoadOperation sceneLoader, float minimumWaitTimeToActivate)> OnSceneLoadStarted { get; }
}
