/*
 * Wraps the static GameAnalytics client for the provider. Initialize makes sure a host component
 * exists, then sets the user id, then starts the client; the send methods pick the client overload
 * with or without a number.
 */
using Stackfire.Clients;
using Stackfire.Engine.Scenes;

namespace Corvanth.Analytics;

/// <summary>Calls the GameAnalytics client; the client is started without keys (its own configuration holds them).</summary>
public sealed class GameAnalyticsWrapper : IGameAnalyticsWrapper
{
    public const string HostObjectName = "GameAnalytics";

    public void Initialize(string customUserId)
    {
        // The host comes first because SetCustomId and Initialize store their state on the host
        // they find, and skip that when there is none.
        var host = GameAnalyticsClient.FindHost();
        if (host is null)
        {
            var hostObject = new SceneObject(HostObjectName);
            hostObject.AddComponent<GameAnalyticsHost>();
            hostObject.SetActive(true);
        }
        else
        {
            host.SceneObject.Name = HostObjectName;
        }
        GameAnalyticsClient.SetCustomId(customUserId);
        GameAnalyticsClient.Initialize();
    }

    public void SendProgressEvent(GAProgression status, string progress, int? score = null)
    {
        // Casting by number works because both enums use the same values: Complete is 2 in each.
        // Change them together.
        var clientStatus = (GAProgressionStatus)(int)status;
        if (score.HasValue)
            GameAnalyticsClient.NewProgressionEvent(clientStatus, progress, score.Value);
        else
            GameAnalyticsClient.NewProgressionEvent(clientStatus, progress);
    }

    public void SendDesignEvent(string eventName, float? eventValue = null)
    {
        if (eventValue.HasValue)
            GameAnalyticsClient.NewDesignEvent(eventName, eventValue.Value);
        else
            GameAnalyticsClient.NewDesignEvent(eventName);
    }
}
