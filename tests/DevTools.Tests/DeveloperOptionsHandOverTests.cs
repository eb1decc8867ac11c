/*
 * Checks that the startup hooks pass the application container's analytics manager and save system
 * to DeveloperOptions. One test builds a container with both services before running the hooks,
 * the other runs them with no container. The handed-over services are static, so the class joins
 * the DevToolsStatics collection and resets them before and after each test.
 */
using Corvanth.Analytics;
using Corvanth.Analytics.Bootstrap;
using Corvanth.Lite.Utils;
using Stackfire.Engine;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Startup;
using Stackfire.Engine.Time;

namespace Stackfire.DevTools.Tests;

[Collection(DevToolsStatics.Name)]
public sealed class DeveloperOptionsHandOverTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly Runtime _runtime = new(new TestClock());

    public DeveloperOptionsHandOverTests() => DevToolsStatics.Reset();

    public void Dispose()
    {
        DevToolsStatics.Reset();
        _runtime.Dispose();
        _platform.Dispose();
    }

    /// <summary>
    /// Binds the very instance it is given, which lets the test compare by reference later.
    /// </summary>
    private sealed class SaveDataInstaller(ISaveSystem saveSystem) : Installer
    {
        public override void InstallBindings(InstallContext context) => context.BindInstance(saveSystem);
    }

    [Fact]
    public void StartupHooks_HandTheContainersManagerAndSaveSystemOver()
    {
        var saveData = new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true);
        _runtime.Injection.AddApplicationInstaller(new SaveDataInstaller(saveData));
        _runtime.Injection.AddApplicationInstaller(new AnalyticsInstaller());
        // The container must be built before the hooks run, because they take the services from
        // it. Resolving the manager here gives the reference to compare with.
        var manager = _runtime.Injection.BuildApplication().Resolve<AnalyticsManager>();

        StartupHooks.RunAfterFirstSceneLoad(_runtime, [typeof(DeveloperOptions).Assembly]);

        Assert.Same(manager, DeveloperOptions.HandedOverAnalyticsManager);
        Assert.Same(saveData, DeveloperOptions.HandedOverSaveSystem);
        Assert.NotNull(DeveloperOptions.Current);
    }

    [Fact]
    public void WithoutAnApplicationContainer_NothingIsHandedOver()
    {
        StartupHooks.RunAfterFirstSceneLoad(_runtime, [typeof(DeveloperOptions).Assembly]);

        Assert.Null(DeveloperOptions.HandedOverAnalyticsManager);
        Assert.Null(DeveloperOptions.HandedOverSaveSystem);
        // The options are still created without a container; only the services are missing.
        Assert.NotNull(DeveloperOptions.Current);
    }
}
