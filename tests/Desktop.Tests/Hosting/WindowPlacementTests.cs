/*
 * Runs the built game as a process of its own on the fixture's X server and checks its window by X
 * geometry, log lines, screenshots and the settings file. Start launches the demo and waits for
 * the window; End interrupts it and requires exit status 0, after which the settings file is read.
 * The starts within one test share a config folder, so a later process finds what an earlier one,
 * or the test itself, left there.
 */
using Stackfire.Desktop.Hosting;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// Fullscreen and the remembered window across restarts, on a private Xvfb (one 1280 × 1024 screen) with keys
/// sent by xdotool; the window's size and place are read back from the X server.
/// </summary>
public sealed class WindowPlacementTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-placement-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Must match the XDG_CONFIG_HOME that Start hands to the game: the tests plant a file here
    /// before a start and read it back after the exit.
    /// </summary>
    private readonly string _settings;

    public WindowPlacementTests(XvfbServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
        _settings = Path.Combine(_dir, "config", "Stackfire", WindowSettings.FileName);
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Skips the test when there is no display or a tool is missing, so it has to run before Start,
    /// which passes the display on to the game.
    /// </summary>
    private XTools Tools()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        return new XTools(_x.Display!);
    }

    /// <summary>Starts the demo (a window without the splash) and waits for its window.</summary>
    private (RunningGame Game, string Window) Start(XTools x, string name, params string[] args)
    {
        // The frame count is far beyond what a test needs, so a run ends through End's interrupt
        // and not by itself.
        var game = new RunningGame(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), _dir, Path.Combine(_dir, name + ".log"), new Dictionary<string, string?>
        {
            ["DISPLAY"] = _x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = Path.Combine(_dir, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
        }, ["--demo", "--frames", "100000", .. args]);
        Assert.True(game.WaitForLog("Window input:", TimeSpan.FromSeconds(120)), game.Log() + game.Output);
        var window = x.WaitForWindow("Stackfire", TimeSpan.FromSeconds(30));
        Assert.True(window is not null, "no Stackfire window");
        // Neither the log line nor the window's existence says that its size and place are final,
        // so a pause comes before callers read the geometry.
        Thread.Sleep(800);
        return (game, window);
    }

    private static void End(RunningGame game)
    {
        // Waiting for the exit matters as much as the status: the callers read the settings file
        // next, or start another process that uses it.
        game.Interrupt();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)) == 0, game.Log() + game.Output);
    }

    [SkippableFact]
    public void Fullscreen_SurvivesARestart_AndBackToAWindowIsTheWindowItWas()
    {
        var x = Tools();
        var (first, window) = Start(x, "first");
        (int X, int Y, int Width, int Height) windowed;
        using (first)
        {
            // The baseline for the whole test: the second process must return to exactly this
            // rectangle, and the file must hold it at the end.
            windowed = x.Geometry(window);
            Assert.Equal((540, 960), (windowed.Width, windowed.Height));

            x.Key(window, "F11");
            Assert.True(first.WaitForLog("Window: fullscreen on monitor", TimeSpan.FromSeconds(30)), first.Log());
            Thread.Sleep(800);
            Assert.Equal((0, 0, 1280, 1024), x.Geometry(window));
            // The game keeps its 9:16 area in the middle, between black bars (the demo fades in from black first).
            var shot = Path.Combine(_dir, "fullscreen.png");
            var (left, middle) = (0.0, 0.0);
            // Up to 80 shots, at least 250 ms apart, until the middle is bright. On 1280 × 1024
            // the 9:16 area is 576 wide and spans x 352 to 928, so column 20 lies in the left bar
            // and column 640 in the centre of the picture.
            for (var i = 0; i < 80 && middle <= 40; i++)
            {
                Thread.Sleep(250);
                x.Capture(window, shot);
                (left, middle) = Columns(shot, 20, 640);
            }
            Assert.True(left < 10, $"the left bar is not black ({left})");
            Assert.True(middle > 40, $"the middle is black ({middle})");
            End(first);

            Assert.Contains("\"fullscreen\":true", File.ReadAllText(_settings), StringComparison.Ordinal);
            // Still inside the first game's using block, but End has waited for that process to
            // exit, so the two do not run side by side.
            var (second, window2) = Start(x, "second");
            using (second)
            {
                Assert.Contains("Window: fullscreen, as it was last time", second.Log(), StringComparison.Ordinal);
                Assert.Equal((0, 0, 1280, 1024), x.Geometry(window2));

                x.Key(window2, "alt+Return");
                Assert.True(second.WaitForLog("Window: back to a window", TimeSpan.FromSeconds(30)), second.Log());
                Thread.Sleep(800);
                // This process came up fullscreen, so getting the first one's rectangle back shows
                // that a restart in fullscreen does not overwrite the windowed size and place.
                Assert.Equal(windowed, x.Geometry(window2));
                End(second);
            }
        }
        Assert.Equal(new WindowSettings(540, 960, windowed.X, windowed.Y, false), SettingsOnDisk());
    }

    /// <summary>
    /// A null x and y mean that no exact place is expected, only one wholly on the screen. Row two
    /// keeps the size but drops the place 5000, 5000; row three lets --size win over the stored
    /// size while the stored place stays; row four falls back to 540 × 960.
    /// </summary>
    [SkippableTheory]
    [InlineData("{\"width\":600,\"height\":800,\"x\":100,\"y\":50,\"fullscreen\":false}", null, 100, 50, 600, 800, "as it was last time")]
    [InlineData("{\"width\":600,\"height\":800,\"x\":5000,\"y\":5000,\"fullscreen\":false}", null, null, null, 600, 800, "is on no screen now")]
    [InlineData("{\"width\":600,\"height\":800,\"x\":100,\"y\":50,\"fullscreen\":false}", "700x900", 100, 50, 700, 900, "as it was last time")]
    [InlineData("not json at all", null, null, null, 540, 960, "is not usable")]
    public void RememberedWindow_IsUsedWhereItCanBe(string file, string? size, int? x, int? y, int width, int height, string logged)
    {
        var tools = Tools();
        // The game has not run yet, so the folder for the planted file does not exist.
        Directory.CreateDirectory(Path.GetDirectoryName(_settings)!);
        File.WriteAllText(_settings, file);
        var (game, window) = Start(tools, "remembered", size is null ? [] : ["--size", size]);
        using (game)
        {
            var at = tools.Geometry(window);
            Assert.Equal((width, height), (at.Width, at.Height));
            if (x is { } px && y is { } py)
                Assert.Equal((px, py), (at.X, at.Y));
            else
                Assert.True(at.X + at.Width <= 1280 && at.Y + at.Height <= 1024 && at.X >= 0 && at.Y >= 0, $"the window is at {at}");
            Assert.Contains(logged, game.Log(), StringComparison.Ordinal);
            // Only the unreadable file earns a warning, and just one; a place that is on no screen
            // is logged without it.
            Assert.True(game.Count("[warning] Window settings") == (logged == "is not usable" ? 1 : 0), game.Log());
            End(game);
        }
        // What it was when it closed is remembered, a usable file again.
        Assert.Equal((width, height), (SettingsOnDisk().Width, SettingsOnDisk().Height));
    }

    /// <summary>
    /// Load gives null for a file it refuses; throwing with the raw text puts the offending content
    /// into the test's failure.
    /// </summary>
    private WindowSettings SettingsOnDisk() => WindowSettings.Load(_settings) ?? throw new InvalidOperationException(File.ReadAllText(_settings));

    /// <summary>The brightest channel's mean in one column of pixels at <paramref name="a"/> and at <paramref name="b"/>.</summary>
    private static (double A, double B) Columns(string png, int a, int b)
    {
        var image = PngPicture.Load(png);
        double Mean(int x)
        {
            var sum = 0.0;
            // Every eighth row is enough for a mean. The divisor rounds up to match the rows
            // visited: a height of 1020 visits rows 0 to 1016, which is 128, and (1020 + 7) / 8 is
            // 128 too.
            for (var y = 0; y < image.Height; y += 8)
            {
                // The three channels are packed into one number, eight bits each: 0x204080 splits
                // into 32, 64 and 128, and 128 is added.
                var c = image.Rgb(x, y);
                sum += Math.Max(c >> 16, Math.Max((c >> 8) & 0xFF, c & 0xFF));
            }
            return sum / ((image.Height + 7) / 8);
        }
        return (Mean(a), Mean(b));
    }
}
