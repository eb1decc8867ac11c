using Corvanth.Analytics;

namespace Stackfire.Analytics.Tests.Support;

/// <summary>
/// The analytics manager's queue and the cached settings are shared by the whole process: every test
/// class that touches them is in this collection, so they never run in parallel with each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AnalyticsStatics
{
    public const string Name = "Analytics statics";

    /// <summary>Back to the state of a fresh run: empty queue, no cached settings, settings read from the resources.</summary>
    public static void Reset()
    {
        AnalyticsManager.ClearQueue();
        AnalyticsSettings.ResetInstance();
        AnalyticsSettings.LoadAsset = AnalyticsSettings.LoadFromResources;
    }
}
