/*
 * Boots the game without a window and toggles the settings screen through the shortcut's own
 * method, with no key event involved. The constructor installs a desktop platform with a private
 * data folder and sets the screen size before the test starts the game. The test then steps frames
 * until the game scene holds its settings object, and reads that object's active flag after each
 * toggle.
 */
using System.Numerics;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>Esc on the real game scene, headless: it finds the settings button the scene binds and opens and closes the screen.</summary>
public sealed class SettingsShortcutGameTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the folder itself is not made here, which is why Dispose checks
    /// that it exists before deleting it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stackfire-esc-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _platform;
    private readonly Runtime _runtime = new(new TestClock());

    public SettingsShortcutGameTests()
    {
        _platform = Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = _data }));
        _runtime.UI.ScreenSize = new Vector2(540f, 960f);
    }

    [Fact]
    public void Toggle_InTheGameScene_OpensThenClosesTheSettingsScreen()
    {
        using var log = Log.Capture();
        GameBoot.Start(_runtime, new LaunchOptions());
        var settings = (Engine.Scenes.SceneObject?)null;
        // Up to 1200 frames are allowed for the game scene, build index 1, to load and for
        // UI/SettingsUI to appear in it. The loop stops at the first frame that has it.
        for (var i = 0; i < 60 * 20 && settings is null; i++)
        {
            _runtime.Step();
            if (_runtime.Scenes.GetSceneByBuildIndex(1) is { } game)
                settings = game.RootObjects.FirstOrDefault(o => o.Name == "UI")?.Transform.Find("SettingsUI")?.SceneObject;
        }
        Assert.NotNull(settings);
        // A few more frames let the scene settle, and the screen must be closed by then, or the
        // first toggle would not be an opening one.
        _runtime.StepFrames(5);
        Assert.False(settings.ActiveSelf);

        Assert.True(SettingsShortcut.Toggle(_runtime));
        _runtime.StepFrames(2);
        Assert.True(settings.ActiveSelf);
        Assert.True(SettingsShortcut.Toggle(_runtime));
        _runtime.StepFrames(2);
        Assert.False(settings.ActiveSelf);
    }

    public void Dispose()
    {
        // The runtime goes first, while the platform it was using is still installed, and the data
        // folder last.
        _runtime.Dispose();
        _platform.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }
}
