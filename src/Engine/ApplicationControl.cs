namespace Stackfire.Engine;

/// <summary>
/// What the host (window or headless run) and the game tell each other about the run as a whole:
/// the game reports finished levels and asks to quit; the host says whether a synthetic finger plays.
/// </summary>
public sealed class ApplicationControl
{
    /// <summary>True when the run was started with --autoplay: the game's autoplay steering should drive the synthetic finger.</summary>
    public bool Autoplay { get; set; }

    /// <summary>Levels completed since the run started.</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the run after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised by <see cref="ReportLevelCompleted"/> with the new count.</summary>
    public event Action<int>? LevelCompleted;

    /// <summary>The game calls this once per completed level.</summary>
    public void ReportLevelCompleted()
    {
        LevelsCompleted++;
        LevelCompleted?.Invoke(LevelsCompleted);
    }

    /// <summary>Asks the host to end the run after this frame; the application-quit calls then run once.</summary>
    public void RequestQuit() => QuitRequested = true;
}
