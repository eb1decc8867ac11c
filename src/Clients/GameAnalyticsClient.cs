using Stackfire.Engine;

namespace Stackfire.Clients;

/// <summary>
/// Stand-in for the GameAnalytics client: each call is recorded in the client events file
/// (<see cref="ClientEventLog"/>) and kept on the live <see cref="GameAnalyticsHost"/>, if any.
/// The client is started without keys; it sends nothing over the network.
/// </summary>
public static class GameAnalyticsClient
{
    public const string ClientName = "GameAnalytics";

    public static void SetCustomId(string customId)
    {
        ClientEventLog.Record(ClientName, nameof(SetCustomId), ("customId", customId));
        if (FindHost() is { } host)
            host.CustomUserId = customId;
    }

    public static void Initialize()
    {
        ClientEventLog.Record(ClientName, nameof(Initialize));
        if (FindHost() is { } host)
            host.IsInitialized = true;
    }

    public static void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01) =>
        ClientEventLog.Record(ClientName, nameof(NewProgressionEvent), ("status", progressionStatus.ToString()), ("progression01", progression01));

    public static void NewProgressionEvent(GAProgressionStatus progressionStatus, string progression01, int score) =>
        ClientEventLog.Record(ClientName, nameof(NewProgressionEvent), ("status", progressionStatus.ToString()), ("progression01", progression01), ("score", score));

    public static void NewDesignEvent(string eventName) =>
        ClientEventLog.Record(ClientName, nameof(NewDesignEvent), ("eventName", eventName));

    public static void NewDesignEvent(string eventName, float eventValue) =>
        ClientEventLog.Record(ClientName, nameof(NewDesignEvent), ("eventName", eventName), ("eventValue", eventValue));

    /// <summary>The host component on an active object of the current runtime's scenes, or null.</summary>
    public static GameAnalyticsHost? FindHost() => Runtime.Current?.Scenes.FindFirst<GameAnalyticsHost>();
}
