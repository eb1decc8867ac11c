/// <summary>
/// The moments of a run the look book waits for, read from the game's components for the window's host (which cannot
/// see their inner state). Reading only.
/// </summary>
public static class LookMoments
{
    /// <summary>The game scene is up: its screens, runner and castle are there and the castle is built.</summary>
    public static bool IsReady => UIManager.instance is not null && PlayerController.instance is not null && CastleBuilder.instance is { HasLoaded: true };

    /// <summary>The start screen is on show.</summary>
    public static bool StartScreen => UIManager.instance is { } ui && ui.GameStartUI.ActiveInHierarchy;

    /// <summary>The runner is near the top of a jump.</summary>
    public static bool HighInAJump => PlayerController.instance is { jumping: true } r && r.MovablePlayer.Transform.LocalPosition.Y > 1.3f;

    /// <summary>The run has ended and the castle is being built.</summary>
    public static bool RunOver => PlayerController.instance is { GameOver: true };

    /// <summary>The completed castle's fireworks are going off.</summary>
    public static bool Fireworks => CastleBuilder.instance is { castleComplete: true } c && c.FireworksObjects.Length > 0 && c.FireworksObjects[0].ActiveSelf;

    /// <summary>The level-complete screen is on show.</summary>
    public static bool LevelComplete => UIManager.instance is { } ui && ui.LevelCompleteUI.ActiveInHierarchy;
}
