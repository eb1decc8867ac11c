using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// How a run ends without cutting a step in two. The hosts end a run only between frames, and every
/// frame is one save group, so a purchase or a level end is always whole. A group that spans frames (a
/// castle run, whose level end follows two seconds after its castle is saved) gets a few more frames to
/// finish; if it cannot (game time stands still behind the settings screen), the quit puts its keys back.
/// </summary>
internal static class QuitBetweenSteps
{
    /// <summary>Frames a headless run steps at most to finish an open group: 10 s of its 1/60 s game clock.</summary>
    public const int HeadlessFrames = 600;

    /// <summary>Frames a window run steps at most: about 5 s at 60 frames per second.</summary>
    public const int WindowFrames = 300;

    /// <summary>The end of the hosts' last line, logged once the application-quit calls have run, just before the process exits with status 0.</summary>
    public const string QuitCallsRun = "; the application-quit calls have run";

    /// <summary>
    /// Steps until no save group spanning frames is open, at most <paramref name="maxFrames"/> frames;
    /// <paramref name="afterFrame"/> runs after each, as in the host's own loop.
    /// </summary>
    public static void FinishOpenSave(Runtime runtime, int maxFrames, Action<Runtime>? afterFrame = null)
    {
        if (!KeyValueStore.ExplicitGroupOpen)
            return;
        Log.Info("Quit: finishing the save in progress first (a castle run waits for its level end)");
        for (var i = 0; i < maxFrames && KeyValueStore.ExplicitGroupOpen; i++)
        {
            runtime.Step();
            afterFrame?.Invoke(runtime);
        }
    }
}
