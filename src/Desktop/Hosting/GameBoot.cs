using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Demo;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Startup;

namespace Stackfire.Desktop.Hosting;

/// <summary>Puts the first scene into a fresh runtime: the game's start-up scene, or the demo scene.</summary>
internal static class GameBoot
{
    public static void Start(Runtime runtime, LaunchOptions options)
    {
        runtime.Application.Autoplay = options.Autoplay;
        runtime.Random.Reseed(options.Seed ?? GameRandom.NewSeed());
        runtime.VisualRandom.Reseed(runtime.Random.Seed ^ 0x5A17E5);
        runtime.Reactive.UseAsObservableDefaults();
        if (options.Demo)
        {
            DemoScene.Build(runtime);
            return;
        }

        GameSetup.ConfigurePhysicsLayers(runtime);
        GameSetup.AddStateHash(runtime);
        if (options.Autoplay)
            runtime.Input.AddSource(new AutoplayPilot(runtime, profile: options.Pilot));
        // The start-up scene plays the splash, loads the game scene behind it and activates it once
        // analytics is ready.
        // Once it has loaded, the developer options register with the options panel and receive the
        // application's analytics manager and save system.
        StartupHooks.RunWhenFirstSceneLoads(runtime, [typeof(DeveloperOptions).Assembly]);
        try
        {
            runtime.Scenes.BuildList = BuildList.Load();
            runtime.Scenes.LoadScene(0);
        }
        catch (ContentException ex)
        {
            // A missing, malformed or empty build list: the hosts end the run on it like on any content fault.
            Log.Error($"Loading the first scene failed: {ex.Message}");
            runtime.ReportContentFault(ex);
        }
    }
}
