using Stackfire.Engine.Logging;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Input;

/// <summary>
/// The keys that press buttons (<see cref="UIButton.Shortcut"/>): Space, Enter and the pad's south button the
/// screen's main button; Esc and the pad's Start button the menu button. The press clicks the topmost clickable
/// button with that shortcut, in the input phase, as a finger's click would.
/// </summary>
internal static class ShortcutKeys
{
    /// <summary>Main was pressed in this frame: Space, Enter (not Alt+Enter, the window's fullscreen key) or the pad's south button.</summary>
    public static bool MainPressed(KeyboardInput keys, GamepadInput pad) =>
        keys.WasPressed(Key.Space) || (!keys.AltDown && (keys.WasPressed(Key.Enter) || keys.WasPressed(Key.KeypadEnter))) || pad.WasPressed(PadButtons.South);

    public static bool MenuPressed(KeyboardInput keys, GamepadInput pad) => keys.WasPressed(Key.Escape) || pad.WasPressed(PadButtons.Start);

    /// <summary>
    /// The clickable button with <paramref name="shortcut"/> the player sees on top: screen canvases from the top
    /// down, and within one the button latest in the hierarchy (drawn last). Null when the screen has none.
    /// </summary>
    public static UIButton? Find(UISystem ui, ButtonShortcut shortcut)
    {
        var canvases = ui.ScreenCanvasesInDrawOrder;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var buttons = canvas.SceneObject.GetComponentsInChildren<UIButton>();
            for (var b = buttons.Count - 1; b >= 0; b--)
            {
                var button = buttons[b];
                if (button is { Interactable: true, IsActiveAndEnabled: true } && button.Shortcut == shortcut)
                    return button;
            }
        }
        return null;
    }

    /// <summary>Clicks the menu button; logs once per press when the screen has none.</summary>
    public static void PressMenu(UISystem ui)
    {
        if (Find(ui, ButtonShortcut.Menu) is { } button)
            button.Click();
        else
            Log.Info("Menu key: this screen has no menu button");
    }
}
