/*
 * Stands in for the analytics service during tests: progress events are appended to a list in call
 * order, so a test can compare the whole sequence, while initialisation and design events are
 * dropped.
 */
using Corvanth.Analytics;

namespace Stackfire.Game.Tests;

/// <summary>Records what would reach the GameAnalytics service.</summary>
internal sealed class RecordingGameAnalytics : IGameAnalyticsWrapper
{
    public List<(GAProgression status, string progress, int? score)> Progress { get; } = [];

    public void Initialize(string customUserId) { }

    public void SendProgressEvent(GAProgression status, string progress, int? score = null) => Progress.Add((status, progress, score));

    public void SendDesignEvent(string eventName, float? eventValue = null) { }
}
