namespace Stackfire.Engine.UI;

/// <summary>Which key of the keyboard and the gamepad presses a button, besides a finger (<see cref="UIButton.Shortcut"/>).</summary>
public enum ButtonShortcut
{
    None,

    /// <summary>The screen's main action: Space or Enter, the pad's south button.</summary>
    Main,

    /// <summary>Opens and closes the menu (the settings screen): Esc, the pad's Start button.</summary>
    Menu,
}
