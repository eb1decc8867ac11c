using System.Numerics;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// Where the game scene's UI elements are in a 540 × 960 window, worked out by the engine itself (the game booted
/// headless, as the window boots it), so a window test clicks where the player would see a button.
/// </summary>
internal static class GameLayout
{
    private static readonly Lazy<Dictionary<string, RectF>> s_rects = new(Measure);

    /// <summary>The centre of the element at <paramref name="path"/> below the UI root ("HUD/SettingsButton"), in window pixels.</summary>
    public static (int X, int Y) Centre(string path)
    {
        var r = s_rects.Value[path];
        return ((int)MathF.Round(r.X + r.Width / 2f), (int)MathF.Round(r.Y + r.Height / 2f));
    }

    private static Dictionary<string, RectF> Measure()
    {
        InProcessGame.Gate.Wait();
        try
        {
            return MeasureAlone();
        }
        finally
        {
            InProcessGame.Gate.Release();
        }
    }

    private static Dictionary<string, RectF> MeasureAlone()
    {
        var data = Path.Combine(Path.GetTempPath(), "stackfire-layout-" + Guid.NewGuid().ToString("N"));
        using var platform = Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = data }));
        using var log = Log.Capture();
        using var runtime = new Runtime(new TestClock());
        try
        {
            runtime.UI.ScreenSize = new Vector2(540f, 960f);
            GameBoot.Start(runtime, new LaunchOptions());
            Engine.Scenes.SceneObject? ui = null;
            for (var i = 0; i < 60 * 30 && ui is null; i++)
            {
                runtime.Step();
                ui = runtime.Scenes.GetSceneByBuildIndex(1)?.RootObjects.FirstOrDefault(o => o.Name == "UI");
            }
            if (ui is null)
                throw new InvalidOperationException("the game scene did not load");
            runtime.Step();
            var rects = new Dictionary<string, RectF>(StringComparer.Ordinal);
            foreach (var rect in ui.GetComponentsInChildren<UIRect>(includeInactive: true))
            {
                var path = rect.SceneObject.Path;
                var below = path[(path.IndexOf("UI/", StringComparison.Ordinal) + 3)..];
                rects[below] = runtime.UI.GetScreenRect(rect.SceneObject);
            }
            return rects;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
