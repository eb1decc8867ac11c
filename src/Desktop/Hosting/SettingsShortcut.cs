using Stackfire.Engine;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Esc does what the settings screen's own button does: it clicks the topmost clickable button whose authored
/// click calls the settings screen's toggle ("SetSettingsUI"), the close button while the screen is open,
/// the open button otherwise.
/// </summary>
internal static class SettingsShortcut
{
    public const string SettingsMethod = "SetSettingsUI";

    /// <summary>The button Esc would click now, or null when the screen has none.</summary>
    public static UIButton? Find(Runtime runtime)
    {
        var canvases = runtime.UI.ScreenCanvasesInDrawOrder;
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var buttons = canvas.SceneObject.GetComponentsInChildren<UIButton>();
            // Later in the hierarchy draws on top, so it is the one the player sees.
            for (var b = buttons.Count - 1; b >= 0; b--)
            {
                var button = buttons[b];
                if (button is { Interactable: true, IsActiveAndEnabled: true } && button.Bindings.Exists(x => x.Method == SettingsMethod))
                    return button;
            }
        }
        return null;
    }

    /// <summary>Clicks the settings button; false when there is none.</summary>
    public static bool Toggle(Runtime runtime) => Find(runtime)?.Click() == true;
}
