using Stackfire.Desktop.Tests.Hosting;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Input;

/// <summary>
/// The game's window under a private Xvfb, played with real X input from xdotool as a user's tools send it:
/// a click that presses and releases at once still clicks, and F12 leaves one picture in the data folder and
/// nothing in the working folder.
/// </summary>
public sealed class WindowInputTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-xinput-" + Guid.NewGuid().ToString("N"));
    private readonly string _cwd;
    private readonly string _data;

    public WindowInputTests(XvfbServer x)
    {
        _x = x;
        _cwd = Directory.CreateDirectory(Path.Combine(_dir, "cwd")).FullName;
        _data = Path.Combine(_dir, "data");
    }

    private RunningGame Start(params string[] args) =>
        new(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), _cwd, Path.Combine(_dir, "game.log"), new Dictionary<string, string?>
        {
            ["DISPLAY"] = _x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = _data,
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
        }, args);

    /// <summary>Starts the game and waits for its start screen; the window's id.</summary>
    private (RunningGame Game, XTools X, string Window) StartOnTheStartScreen()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        var game = Start("--frames", "100000");
        var x = new XTools(_x.Display!);
        Assert.True(game.WaitForLog("Sending event GameStarted", TimeSpan.FromSeconds(60)), game.Log() + game.Output);
        var window = x.WaitForWindow("Stackfire", TimeSpan.FromSeconds(10));
        Assert.True(window is not null, "no Stackfire window on the display");
        // The fade from black is half a second.
        Thread.Sleep(1000);
        return (game, x, window);
    }

    [SkippableFact]
    public void QuickClick_OnTheSettingsButton_OpensTheSettings_AndEscClosesThem()
    {
        var (game, x, window) = StartOnTheStartScreen();
        using var _ = game;
        var (bx, by) = GameLayout.Centre("HUD/SettingsButton");
        var (sx, sy) = GameLayout.Centre("SettingsUI/Panel/SoundSwitch");
        var shot = Path.Combine(_dir, "window.png");
        // The start screen fades in from black, and the fading overlay takes touches: wait for it to be gone.
        for (var i = 0; i < 40 && Brightness(shot, x, window, bx, by + 60) < 120; i++)
            Thread.Sleep(250);
        Thread.Sleep(500);
        x.Capture(window, shot);
        Assert.False(IsSwitchGreen(shot, sx, sy), "the sound switch shows before the click");

        x.Click(window, bx, by);
        Assert.True(Shows(x, window, shot, sx, sy, green: true), $"the settings did not open on a click at ({bx}, {by})");
        x.Key(window, "Escape");
        Assert.True(Shows(x, window, shot, sx, sy, green: false), "Esc did not close the settings");
        game.Interrupt();

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("key and mouse events are collected as they arrive", game.Log(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void F12_TappedHeldAndWithCtrl_SavesOnePictureEachIntoTheDataFolder_NothingIntoTheWorkingFolder()
    {
        var (game, x, window) = StartOnTheStartScreen();
        using var _ = game;

        x.Key(window, "F12");
        Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(10)), game.Log());
        // Held across frames: raylib's own capture looks for exactly this press.
        x.KeyDown(window, "F12");
        Thread.Sleep(300);
        x.KeyUp(window, "F12");
        Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(10), count: 2), game.Log());
        // Ctrl+F12 is raylib's GIF recording key: pressed twice it would start and save one.
        foreach (var i in new[] { 3, 4 })
        {
            x.KeyDown(window, "Control_L");
            x.KeyDown(window, "F12");
            Thread.Sleep(300);
            x.KeyUp(window, "F12");
            x.KeyUp(window, "Control_L");
            Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(10), count: i), game.Log());
        }
        Thread.Sleep(500);
        game.Interrupt();

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
        var shots = Directory.GetFiles(Path.Combine(_data, "Screenshots"));
        Assert.Equal(4, shots.Length);
        Assert.All(shots, s => Assert.EndsWith(".png", s, StringComparison.Ordinal));
    }

    /// <summary>Takes pictures of the window until the sound switch shows (or not), for up to 5 s (a loaded machine draws slowly).</summary>
    private static bool Shows(XTools x, string window, string png, int sx, int sy, bool green)
    {
        for (var i = 0; i < 20; i++)
        {
            Thread.Sleep(250);
            x.Capture(window, png);
            if (IsSwitchGreen(png, sx, sy) == green)
                return true;
        }
        return false;
    }

    /// <summary>A fresh picture's brightest channel at (<paramref name="px"/>, <paramref name="py"/>).</summary>
    private static int Brightness(string png, XTools x, string window, int px, int py)
    {
        x.Capture(window, png);
        var c = PngPicture.Load(png).Rgb(px, py);
        return Math.Max(c >> 16, Math.Max((c >> 8) & 0xFF, c & 0xFF));
    }

    /// <summary>Whether the picture is the sound switch's green at (<paramref name="x"/>, <paramref name="y"/>), just above its label.</summary>
    private static bool IsSwitchGreen(string png, int x, int y)
    {
        var c = PngPicture.Load(png).Rgb(x, y - 40);
        var (r, g, b) = (c >> 16, (c >> 8) & 0xFF, c & 0xFF);
        return g > 150 && r < 120 && b < 140;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }
}
