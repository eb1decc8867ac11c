using System.Globalization;
using Raylib_cs;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Desktop.Hosting;

/// <summary>The window's keys: Esc the settings screen, F1 the developer options panel, F12 a screenshot into the data folder.</summary>
internal sealed class KeyCommands(SceneRenderer renderer)
{
    /// <summary>Opens or closes the settings screen (the action of its button); null when the scene has none.</summary>
    public Func<Runtime, bool> ToggleSettings { get; set; } = SettingsShortcut.Toggle;

    /// <summary>Shows or hides the developer options panel.</summary>
    public Action<Runtime>? ToggleDeveloperPanel { get; set; }

    public void Poll(Runtime runtime)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) && !ToggleSettings(runtime))
            Log.Info("Esc: this screen has no settings button");
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            if (ToggleDeveloperPanel is null)
                Log.Info("F1: the developer options panel is not part of this build");
            else
                ToggleDeveloperPanel(runtime);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12))
            renderer.RequestScreenshot(ScreenshotPath(Platform.PersistentDataPath, DateTime.Now));
    }

    /// <summary>Where F12 saves: Screenshots/ in the data folder, named by local time.</summary>
    public static string ScreenshotPath(string dataFolder, DateTime at) =>
        Path.Combine(dataFolder, "Screenshots", "stackfire-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
}
