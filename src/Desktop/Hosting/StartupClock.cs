using Stackfire.Engine;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's real clock during start-up: the window, the first draws and the first scenes are the program's own
/// work, so those frames count whole and the splash plays its length of wall-clock time. Once a scene other than the
/// start-up scene (build index 0) has loaded, or after <see cref="LimitSeconds"/> of real time without one (a failed
/// load), the clock caps stalls again.
/// </summary>
internal static class StartupClock
{
    public const double LimitSeconds = 10;

    /// <summary>Starts the uncapped start-up on <paramref name="runtime"/>'s clock; does nothing for any clock but a <see cref="RealClock"/>.</summary>
    public static void Begin(Runtime runtime)
    {
        if (runtime.Clock is not RealClock clock)
            return;
        clock.StartingUp = true;
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.BuildIndex != 0)
                clock.StartingUp = false;
        };
    }

    /// <summary>Called after each frame: ends the start-up once it has lasted <see cref="LimitSeconds"/>.</summary>
    public static void AfterFrame(Runtime runtime)
    {
        if (runtime.Clock is RealClock { StartingUp: true } clock && runtime.Time.RealTimeSinceStartup > LimitSeconds)
            clock.StartingUp = false;
    }
}
