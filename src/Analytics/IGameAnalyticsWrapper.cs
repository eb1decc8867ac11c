namespace Corvanth.Analytics;

/// <summary>The calls the GameAnalytics provider makes on the GameAnalytics client.</summary>
public interface IGameAnalyticsWrapper
{
    void Initialize(string customUserId);

    /// <summary>A progression event; <paramref name="score"/> absent sends the event without a score.</summary>
    void SendProgressEvent(GAProgression status, string progress, int? score = null);

    /// <summary>A design event; <paramref name="eventValue"/> absent sends the event id alone.</summary>
    void SendDesignEvent(string eventName, float? eventValue = null);
}
