/*
 * Checks what the analytics installers bind and how long those bindings live. The constructor
 * writes both installer assets to a temporary resource root and registers a save system with the
 * runtime. One test builds the application container directly; the other loads scenes from JSON
 * whose installer paths lead to those assets.
 */
using Corvanth.Analytics;
using Corvanth.Analytics.Bootstrap;
using Corvanth.Lite.Utils;
using Stackfire.Analytics.Tests.Support;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Analytics.Tests.Bootstrap;

[Collection(AnalyticsStatics.Name)]
public sealed class AnalyticsInstallerTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "stackfire-installers-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _root;
    private readonly Runtime _runtime = new(new TestClock());

    public AnalyticsInstallerTests()
    {
        AnalyticsStatics.Reset();
        // Scene files refer to installers by resource path, such as Corvanth/AnalyticsInstaller,
        // so these assets have to exist under the root before a scene is loaded.
        Write("Resources/Corvanth/AnalyticsInstaller.json", "{\"type\": \"Corvanth.Analytics.Bootstrap.AnalyticsInstaller\"}");
        Write("Resources/Corvanth/AnalyticsMainSceneInstaller.json", "{\"type\": \"Corvanth.Analytics.Bootstrap.AnalyticsMainSceneInstaller\"}");
        _root = Resources.UseRoot(_assets);
        _runtime.Injection.AddApplicationInstaller(new TestInstaller(context =>
            context.BindInstance<ISaveSystem>(new SaveSystemJson("SaveData", saveCooldown: true, saveCooldownFrequency: 1f, useHash: true))));
    }

    /// <summary>
    /// The runtime goes first, while its resources and platform still exist, and the folder is
    /// deleted last.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _root.Dispose();
        _platform.Dispose();
        AnalyticsStatics.Reset();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// Creates missing parent folders and returns the full path, which the scene test passes on to
    /// the build list.
    /// </summary>
    private string Write(string relative, string text)
    {
        var file = Path.Combine(_assets, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void AnalyticsInstaller_BindsTheSettingsTheWrappersAndOneManager()
    {
        _runtime.Injection.AddApplicationInstaller(new AnalyticsInstaller());
        var application = _runtime.Injection.BuildApplication();

        Assert.Same(AnalyticsSettings.Instance, application.Resolve<AnalyticsSettings>());
        Assert.IsType<GameAnalyticsWrapper>(application.Resolve<IGameAnalyticsWrapper>());
        Assert.IsType<FacebookWrapper>(application.Resolve<IFacebookWrapper>());
        Assert.IsType<TenjinWrapper>(application.Resolve<ITenjinWrapper>());
        // Resolving twice and comparing references shows that one instance is shared, which a type
        // check alone would not reveal.
        Assert.Same(application.Resolve<IFacebookWrapper>(), application.Resolve<IFacebookWrapper>());
        Assert.Same(application.Resolve<AnalyticsManager>(), application.Resolve<AnalyticsManager>());
    }

    [Fact]
    public void StartupAndGameScenes_ShareOneManager_AndTheStartupSceneBindsItsInactiveInitializer()
    {
        // The application installer is listed apart from the scene's own installer. The object is
        // inactive, so the test also covers finding an initializer on a sleeping object.
        var startup = Write("Scenes/Startup.json", """
            { "applicationInstallers": ["Corvanth/AnalyticsInstaller"], "installers": ["Corvanth/AnalyticsMainSceneInstaller"],
              "objects": [ { "name": "Sleeping", "active": false, "components": [ { "type": "Corvanth.Analytics.Bootstrap.AnalyticsInitializer" } ] } ] }
            """);
        var game = Write("Scenes/Game.json", """{ "objects": [] }""");
        // The order here sets the scene indexes used below: 0 is Startup and 1 is Game.
        _runtime.Scenes.BuildList = BuildList.FromFiles(startup, game);

        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        var startupScene = _runtime.Scenes.ActiveScene;
        var initializer = startupScene.FindAll<AnalyticsInitializer>(includeInactive: true).Single();
        var fromStartup = _runtime.Injection.For(startupScene);
        Assert.Same(initializer, fromStartup.Resolve<AnalyticsInitializer>());
        var manager = fromStartup.Resolve<AnalyticsManager>();

        _runtime.Scenes.LoadScene(1);
        _runtime.Step();

        // The game scene lists no installers, so its manager can only come from the application
        // container. Getting the same instance means that events and initialization state carry
        // over from the startup scene.
        Assert.Same(manager, _runtime.Injection.For(_runtime.Scenes.ActiveScene).Resolve<AnalyticsManager>());
    }
}
