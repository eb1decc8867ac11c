namespace Corvanth.Analytics;

/// <summary>One outside analytics service as the manager sees it.</summary>
public interface IAnalyticsProvider
{
    void Initialize(bool consent, string customUserId);
}
