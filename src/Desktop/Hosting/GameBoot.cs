using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Demo;
using Stackfire.Desktop.Input;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;

namespace Stackfire.Desktop.Hosting;

/// <summary>Puts the first scene into a fresh runtime: the game's start-up scene, or the demo scene.</summary>
internal static class GameBoot
{
    public static void Start(Runtime runtime, LaunchOptions options, SceneRenderer? renderer, PointerState? pointers)
    {
        runtime.Application.Autoplay = options.Autoplay;
        if (!options.Demo)
            Log.Info("The game's scenes are not part of this build yet; showing the demo scene");
        DemoScene.Build(runtime, pointers);
        renderer?.AddCollector(new DemoCollector());
    }
}
