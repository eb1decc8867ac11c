using Corvanth.Analytics;
using Corvanth.Lite.Utils;
using Stackfire.Engine;
using Stackfire.Engine.Startup;

/// <summary>
/// Hands the application's analytics manager and framework save system to the developer options once
/// the first scene has loaded (its application container is built then), so that the test events
/// and the data reset reach them. What the container does not bind stays absent.
/// </summary>
public static class DeveloperOptionsHandOver
{
    [RunAfterFirstSceneLoad]
    public static void FromApplicationContainer()
    {
        var runtime = Runtime.Current;
        if (runtime is null || !runtime.Injection.IsApplicationBuilt)
            return;
        var application = runtime.Injection.Application;
        if (application.GetService(typeof(AnalyticsManager)) is AnalyticsManager analyticsManager)
            DeveloperOptions.AddAnalyticsDependencies(analyticsManager);
        if (application.GetService(typeof(ISaveSystem)) is ISaveSystem saveSystem)
            DeveloperOptions.AddFrameworkLiteDependencies(saveSystem);
    }
}
