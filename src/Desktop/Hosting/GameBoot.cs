using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Demo;
using Stackfire.Engine;

namespace Stackfire.Desktop.Hosting;

/// <summary>Puts the first scene into a fresh runtime: the game's start-up scene, or the demo scene.</summary>
internal static class GameBoot
{
    public static void Start(Runtime runtime, LaunchOptions options)
    {
        runtime.Application.Autoplay = options.Autoplay;
        if (!options.Demo)
            Log.Info("The game's scenes are not part of this build yet; showing the demo scene");
        DemoScene.Build(runtime);
    }
}
