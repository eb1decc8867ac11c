using System.Diagnostics;
using Raylib_cs;
using Stackfire.Desktop.Ui;
using Stackfire.Engine.Content;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// The window on broken content, as a player meets it under a private Xvfb with real X input (xdotool): the
/// error screen shows the fault and a Quit button; Enter, Esc and a click on Quit each end the game with status 1.
/// </summary>
public sealed class ContentErrorScreenWindowTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-error-screen-" + Guid.NewGuid().ToString("N"));
    private readonly string _assets;

    public ContentErrorScreenWindowTests(XvfbServer x)
    {
        _x = x;
        _assets = Path.Combine(_dir, "assets");
        AssetsCopy.Copy(Resources.Root, _assets);
        // A framework type as a component of the start-up scene: the fault is met in the first frame, so the screen
        // comes up at once.
        var startup = Path.Combine(_assets, "Scenes", "Startup.json");
        File.WriteAllText(startup, File.ReadAllText(startup).Replace("\"type\": \"VideoPlayer\"", "\"type\": \"System.IO.File\"", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    private static string? Xdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData("key Return")]
    [InlineData("key Escape")]
    [InlineData("click")]
    [InlineData("quick click")]
    public void Window_ContentFault_ShowsTheErrorScreen_AndEachWayOfQuittingEndsWithStatus1(string input)
    {
        Skip.If(_x.Display is null, _x.Problem);
        var xdotool = Xdotool();
        Skip.If(xdotool is null, "xdotool is not installed (apt-get install xdotool; .ci/run does this)");
        var log = Path.Combine(_dir, "run.log");
        var shot = Path.Combine(_dir, "screen.png");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), "--screenshot", shot, "--log-file", log, "--data-dir", Path.Combine(_dir, "data") })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _x.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["STACKFIRE_ASSETS"] = _assets;
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var game = Process.Start(start)!;
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            // The screenshot of the error screen's first frame is saved once the screen is up.
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Screenshot saved to", StringComparison.Ordinal), game),
                "the error screen never came up:\n" + (File.Exists(log) ? File.ReadAllText(log) : "(no log)"));
            var text = File.ReadAllText(log);
            Assert.Contains("Loading scene 0 failed: Scenes/Startup.json: object 'SplashScreen', component System.IO.File, field 'type'", text, StringComparison.Ordinal);
            Assert.False(game.HasExited, "the game did not wait on the error screen");
            AssertLooksLikeTheErrorScreen(shot);

            var window = Run(xdotool!, $"search --name Stackfire").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            if (input is "click" or "quick click")
            {
                var button = ContentErrorScreen.QuitButton(540, 960);
                var (cx, cy) = ((int)(button.X + button.Width / 2), (int)(button.Y + button.Height / 2));
                // A press held for a moment, as a hand clicks, or pressed and let go at once, as a touchpad taps.
                Run(xdotool!, input == "click"
                    ? $"mousemove --window {window} {cx} {cy} mousedown 1 sleep 0.15 mouseup 1"
                    : $"mousemove --window {window} {cx} {cy} click 1");
            }
            else
            {
                // Without a window manager the keyboard goes to the window under the pointer.
                Run(xdotool!, $"mousemove --window {window} 270 480 {input}");
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not quit");
            Assert.Equal(1, game.ExitCode);
            var lines = File.ReadAllLines(log);
            Assert.Contains(lines, l => l.Contains("Window run ended on the error screen (Quit on the error screen)", StringComparison.Ordinal));
            // Once the player has quit: the start-up failure's one line, last in the log.
            Assert.Contains("[error] Stackfire cannot start: scene 0 could not be loaded from ", lines[^1], StringComparison.Ordinal);
        }
        finally
        {
            if (!game.HasExited)
                game.Kill(entireProcessTree: true);
        }
    }

    private static bool WaitFor(Func<bool> condition, Process game)
    {
        for (var i = 0; i < 600 && !game.HasExited; i++)
        {
            if (condition())
                return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private string Run(string tool, string arguments)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments.Split(' '))
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = _x.Display;
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>The screen's dark background, the title's amber and the red Quit button where the layout puts it.</summary>
    private static void AssertLooksLikeTheErrorScreen(string png)
    {
        var image = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            var button = ContentErrorScreen.QuitButton(540, 960);
            var face = Raylib.GetImageColor(image, (int)(button.X + 8), (int)(button.Y + button.Height / 2));
            Assert.True(face.R > 180 && face.G < 130 && face.B < 130, $"the Quit button is not there: {face.R},{face.G},{face.B}");
            var corner = Raylib.GetImageColor(image, 4, 4);
            Assert.True(corner.R < 60 && corner.G < 60 && corner.B < 70, $"the background is not the screen's: {corner.R},{corner.G},{corner.B}");
            var amber = 0;
            for (var x = 0; x < 540; x++)
            {
                for (var y = 40; y < 110; y++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 200 && c.G is > 150 and < 220 && c.B < 140)
                        amber++;
                }
            }
            Assert.True(amber > 200, $"no title drawn ({amber} amber pixels)");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
