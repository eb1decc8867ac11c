using System.Globalization;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The window's own keys, handled in the input phase as the frame's report has them: F1 the developer options
/// panel, F9 the run's recording so far into Replays/ of the data folder, F12 a screenshot into the data folder, F11
/// and Alt+Enter fullscreen. (Esc and the pad's Start, the
/// settings screen, are the engine's menu key.)
/// </summary>
internal sealed class KeyCommands : IDisposable
{
    private readonly Runtime _runtime;
    private readonly SceneRenderer _renderer;
    private readonly Action<Key> _onKey;

    public KeyCommands(Runtime runtime, SceneRenderer renderer)
    {
        _runtime = runtime;
        _renderer = renderer;
        _onKey = OnKey;
        runtime.Input.Keyboard.KeyPressed += _onKey;
    }

    /// <summary>Shows or hides the developer options panel; null when the build has none.</summary>
    public Action<Runtime>? ToggleDeveloperPanel { get; set; }

    /// <summary>F9: saves the run's recording so far for a bug report.</summary>
    public Action? SaveRecording { get; set; }

    /// <summary>Switches between the window and borderless fullscreen.</summary>
    public Action? ToggleFullscreen { get; set; }

    private void OnKey(Key key)
    {
        switch (key)
        {
            case Key.F1 when ToggleDeveloperPanel is null:
                Log.Info("F1: the developer options panel is not part of this build");
                break;
            case Key.F1:
                ToggleDeveloperPanel!(_runtime);
                break;
            case Key.F9:
                SaveRecording?.Invoke();
                break;
            case Key.F12:
                _renderer.RequestScreenshot(ScreenshotPath(Platform.PersistentDataPath, DateTime.Now));
                break;
            case Key.F11:
            case Key.Enter or Key.KeypadEnter when _runtime.Input.Keyboard.AltDown:
                ToggleFullscreen?.Invoke();
                break;
        }
    }

    /// <summary>Where F12 saves: Screenshots/ in the data folder, named by local time.</summary>
    public static string ScreenshotPath(string dataFolder, DateTime at) =>
        Path.Combine(dataFolder, "Screenshots", "stackfire-" + at.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    public void Dispose() => _runtime.Input.Keyboard.KeyPressed -= _onKey;
}
