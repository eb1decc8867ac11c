using Stackfire.Engine.Scenes;

namespace Stackfire.Clients;

/// <summary>
/// The GameAnalytics client's host component. It keeps the client's state for the run and, on a
/// root object, survives scene loads so the game scene's events find the same client.
/// </summary>
public sealed class GameAnalyticsHost : Component
{
    /// <summary>The custom user id last set, or null.</summary>
    public string? CustomUserId { get; internal set; }

    public bool IsInitialized { get; internal set; }

    protected override void OnCreate()
    {
        if (SceneObject.Parent is null)
            SceneObject.DontDestroyOnLoad();
    }
}
