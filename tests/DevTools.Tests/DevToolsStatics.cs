using Corvanth.Analytics;

namespace Stackfire.DevTools.Tests;

/// <summary>
/// The developer options' handed-over services and the analytics queue are process-wide: the classes
/// that touch them run one after another, each from a fresh state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevToolsStatics
{
    public const string Name = "Developer options statics";

    public static void Reset()
    {
        DeveloperOptions.ResetForTests();
        AnalyticsManager.ClearQueue();
    }
}
