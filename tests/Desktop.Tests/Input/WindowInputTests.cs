using Stackfire.Desktop.Tests.Hosting;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Input;

/// <summary>
/// The game's window under a private Xvfb, played with real X input from xdotool as a user's tools send it:
/// a click that presses and releases at once still clicks, F12 leaves one picture in the data folder and
/// nothing in the working folder, the keys play, and the game stands still while another window has the focus.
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
    private (RunningGame Game, XTools X, string Window) StartOnTheStartScreen(params string[] args)
    {
        Skip.If(_x.Display is null, _x.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        var game = Start(["--frames", "100000", .. args]);
        var x = new XTools(_x.Display!);
        Assert.True(game.WaitForLog("Sending event GameStarted", TimeSpan.FromSeconds(120)), game.Log() + game.Output);
        var window = x.WaitForWindow("Stackfire", TimeSpan.FromSeconds(30));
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
        WaitForTheFadeIn(x, window);
        x.Capture(window, shot);
        Assert.False(IsSwitchGreen(shot, sx, sy), "the sound switch shows before the click");

        // Quick clicks only: one lost to raylib's once-a-frame state stays lost, however often it is tried. A second
        // or third is for a loaded machine, where the fade from black can still be taking touches when the picture
        // already looks faded.
        var opened = false;
        for (var click = 0; click < 3 && !opened; click++)
        {
            x.Click(window, bx, by);
            opened = Shows(x, window, shot, sx, sy, green: true, seconds: 10);
        }
        Assert.True(opened, $"the settings did not open on three quick clicks at ({bx}, {by})");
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
        Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(30)), game.Log());
        // Held across frames: raylib's own capture looks for exactly this press.
        x.KeyDown(window, "F12");
        Thread.Sleep(300);
        x.KeyUp(window, "F12");
        Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(30), count: 2), game.Log());
        // Ctrl+F12 is raylib's GIF recording key: pressed twice it would start and save one.
        foreach (var i in new[] { 3, 4 })
        {
            x.KeyDown(window, "Control_L");
            x.KeyDown(window, "F12");
            Thread.Sleep(300);
            x.KeyUp(window, "F12");
            x.KeyUp(window, "Control_L");
            Assert.True(game.WaitForLog("Screenshot saved to", TimeSpan.FromSeconds(30), count: i), game.Log());
        }
        Thread.Sleep(500);
        game.Interrupt();

        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_cwd));
        var shots = Directory.GetFiles(Path.Combine(_data, "Screenshots"));
        Assert.Equal(4, shots.Length);
        Assert.All(shots, s => Assert.EndsWith(".png", s, StringComparison.Ordinal));
    }

    [SkippableFact]
    public void FocusOnAnotherWindow_StopsTheRunUntilTheGameHasItAgain()
    {
        Skip.IfNot(File.Exists("/usr/bin/xmessage"), "xmessage is not installed (apt-get install x11-utils; .ci/run does this)");
        var trace = Path.Combine(_dir, "trace.txt");
        var (game, x, window) = StartOnTheStartScreen("--trace-state", trace);
        using var _ = game;
        WaitForTheFadeIn(x, window);
        // The keys start the run and steer a little; then another client's window takes the focus.
        x.KeyDown(window, "Right");
        Thread.Sleep(300);
        x.KeyUp(window, "Right");
        Thread.Sleep(1500);
        using var other = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xmessage", "-geometry 200x80+900+600 elsewhere")
        {
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = _x.Display },
        })!;
        try
        {
            var message = x.WaitForWindow("xmessage", TimeSpan.FromSeconds(30));
            Assert.True(message is not null, "xmessage did not show");
            x.Focus(message);
            Assert.True(game.WaitForLog("The window is out of sight: the game pauses", TimeSpan.FromSeconds(30)), game.Log());
            Thread.Sleep(1500);
            x.Focus(window);
            Assert.True(game.WaitForLog("The window is back in sight: the game goes on", TimeSpan.FromSeconds(30)), game.Log());
            Thread.Sleep(2000);
        }
        finally
        {
            other.Kill();
            other.WaitForExit();
        }
        game.Interrupt();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var log = game.Log();
        var paused = FrameIn(log, "the game pauses after frame ");
        var resumed = FrameIn(log, "the game goes on after frame ");
        // The bodies and the game's values (the runner's place, blocks, level) of each traced frame.
        var frames = File.ReadLines(trace).Where(l => !l.StartsWith('#')).Select(l => l.Split(' ')).ToDictionary(p => int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture), p => p[4] + p[6]);
        // 1.5 s away is many frames even on a loaded machine; the checks count frames, not seconds.
        Assert.True(resumed - paused >= 10, $"paused after frame {paused}, resumed after {resumed}");
        Assert.True(frames.ContainsKey(resumed + 11), $"the trace ends at frame {frames.Keys.Max()}, too soon after frame {resumed}");
        // Running before: the state changes from frame to frame; away: not once; back: it runs on.
        Assert.True(Enumerable.Range(paused - 10, 10).Count(f => frames[f] != frames[f - 1]) >= 8, "the run was not moving before the focus went");
        Assert.All(Enumerable.Range(paused + 1, resumed - paused), f => Assert.Equal(frames[paused], frames[f]));
        Assert.True(Enumerable.Range(resumed + 2, 10).Count(f => frames[f] != frames[f - 1]) >= 8, "the run did not go on when the focus came back");
    }

    private static int FrameIn(string log, string text)
    {
        var line = log.Split('\n').Single(l => l.Contains(text, StringComparison.Ordinal));
        return int.Parse(line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Takes pictures of the window until the sound switch shows (or not), for up to <paramref name="seconds"/> (a loaded machine draws slowly).</summary>
    private static bool Shows(XTools x, string window, string png, int sx, int sy, bool green, int seconds = 30)
    {
        for (var i = 0; i < seconds * 4; i++)
        {
            Thread.Sleep(250);
            x.Capture(window, png);
            if (IsSwitchGreen(png, sx, sy) == green)
                return true;
        }
        return false;
    }

    /// <summary>
    /// Waits for the start screen's fade from black to end (the sky below the settings button is nearly as bright as
    /// it gets): until then the fading overlay takes every touch, and a key's steering finger finds no free spot.
    /// </summary>
    private void WaitForTheFadeIn(XTools x, string window)
    {
        var (bx, by) = GameLayout.Centre("HUD/SettingsButton");
        var shot = Path.Combine(_dir, "fade.png");
        for (var i = 0; i < 120 && Brightness(shot, x, window, bx, by + 60) < 200; i++)
            Thread.Sleep(250);
        // The last of the fade: a frame counts at most 0.1 s of game time, so a slow machine needs some frames more.
        Thread.Sleep(1500);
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
