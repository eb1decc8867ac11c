using Stackfire.Engine;
using Stackfire.Engine.Physics;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// While a scene load waits behind the splash, Jitter2's step code is compiled on a worker thread by stepping a
/// throwaway world (<see cref="PhysicsWarmup"/>), so that the game scene's first physics step, in its first frame,
/// does not wait for the JIT compiler: in the published game that step compiled about 150 methods (Jitter2's
/// vectorised tree and contact code and the collections over its structs are not compiled ahead of time), 10 to 15 ms.
/// The world is made on the main thread, since Jitter2 numbers bodies and shapes from one counter, and the worker is
/// waited for before the load may activate, so the throwaway world and the game's never step at once.
/// </summary>
internal sealed class PhysicsCodeWarmup
{
    private Task? _stepping;

    /// <summary>True once the throwaway world was made and its stepping started.</summary>
    public bool HasStarted => _stepping is not null;

    /// <summary>True once its stepping has ended.</summary>
    public bool IsFinished => _stepping is { IsCompleted: true };

    /// <summary>Called after each frame: starts the warm-up when a held load is ready, and finishes it before that load activates.</summary>
    public void AfterFrame(Runtime runtime)
    {
        var loads = runtime.Scenes.PendingLoads;
        if (loads.Count == 0)
            return;
        var head = loads[0];
        if (_stepping is null && !head.AllowSceneActivation && head.Progress >= 0.9f)
        {
            var world = new PhysicsWarmup();
            _stepping = Task.Run(() =>
            {
                using (world)
                    world.Step();
            });
        }
        else if (_stepping is { IsCompleted: false } && head.AllowSceneActivation)
            _stepping.Wait();
    }
}
