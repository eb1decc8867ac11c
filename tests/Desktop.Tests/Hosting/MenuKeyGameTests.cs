/*
 * Boots the real game on a test clock and steps it frame by frame, feeding key and pad presses
 * through a synthetic input source. The constructor takes InProcessGame.Gate and installs the
 * platform, and Dispose gives both back, so the gate is held for the whole test.
 */
using System.Numerics;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>Esc and the pad's Start on the real game scene, headless, through the input phase: they press the menu button on top and open and close the settings screen.</summary>
public sealed class MenuKeyGameTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "stackfire-esc-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _platform;
    private readonly Runtime _runtime = new(new TestClock());
    private readonly SyntheticInputSource _keys = new();

    public MenuKeyGameTests()
    {
        InProcessGame.Gate.Wait();
        _platform = Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = _data }));
        _runtime.UI.ScreenSize = new Vector2(540f, 960f);
        _runtime.Input.AddSource(_keys);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MenuKey_InTheGameScene_OpensThenClosesTheSettingsScreen(bool pad)
    {
        using var log = Log.Capture();
        GameBoot.Start(_runtime, new LaunchOptions());
        var settings = (Engine.Scenes.SceneObject?)null;
        // Steps at most 1200 frames, until scene 1 is loaded and its SettingsUI can be found; any
        // missing link leaves settings null and the loop goes on.
        for (var i = 0; i < 60 * 20 && settings is null; i++)
        {
            _runtime.Step();
            if (_runtime.Scenes.GetSceneByBuildIndex(1) is { } game)
                settings = game.RootObjects.FirstOrDefault(o => o.Name == "UI")?.Transform.Find("SettingsUI")?.SceneObject;
        }
        Assert.NotNull(settings);
        _runtime.StepFrames(5);
        Assert.False(settings.ActiveSelf);

        Press(pad);
        Assert.True(settings.ActiveSelf);
        Assert.Equal(0f, _runtime.Time.TimeScale);
        // These frames pass with the time scale at 0, so the second press also shows that the key
        // still works while game time stands still.
        _runtime.StepFrames(2);
        Press(pad);
        Assert.False(settings.ActiveSelf);
        Assert.Equal(1f, _runtime.Time.TimeScale);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    private void Press(bool pad)
    {
        if (pad)
            _keys.Tap(PadButtons.Start);
        else
            _keys.Tap(Key.Escape);
        // The tap is only queued until a frame reads it, and the callers assert right after this
        // one step, so the screen must react within that frame.
        _runtime.Step();
    }

    public void Dispose()
    {
        // The gate is released only after the runtime and platform are gone, so that the next
        // holder never meets a game still running.
        _runtime.Dispose();
        _platform.Dispose();
        InProcessGame.Gate.Release();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }
}
