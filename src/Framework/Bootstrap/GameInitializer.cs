using Corvanth.Lite.Utils;
using R3;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Scenes;

namespace Corvanth.Lite.Bootstrap;

/// <summary>
/// In the start-up scene: each time the game scene starts loading, loads the framework's save data
/// (the validity result is not used here).
/// </summary>
public sealed class GameInitializer : Component
{
    [Inject]
    private ISaveSystem _saveSystem = null!;

    [Inject]
    private ISceneLoader _sceneLoader = null!;

    protected override void OnFirstFrame() =>
        // Kept for the life of the loader's stream, which ends with the start-up scene.
        _sceneLoader.OnSceneLoadStarted.Subscribe(started => _saveSystem.InitSaveData(out _));
}
