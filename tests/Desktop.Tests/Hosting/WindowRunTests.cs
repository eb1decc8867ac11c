/*
 * Runs the game to its end through GameProcess.Run, one run per test, and judges it by exit
 * status, output, log file and the screenshot that Inspect decodes. Environment points the game at
 * the fixture's display and at data and config folders inside the test's own folder. The window
 * tests skip when there is no display, while the headless one clears DISPLAY and runs regardless.
 */
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>The real window under a private Xvfb: opens, draws frames, saves a screenshot, ends with status 0.</summary>
public sealed class WindowRunTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-window-" + Guid.NewGuid().ToString("N"));

    public WindowRunTests(XvfbServer x)
    {
        _x = x;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Builds a new dictionary on each call, so a test can add or replace entries without affecting
    /// another run.
    /// </summary>
    private Dictionary<string, string?> Environment() => new()
    {
        ["DISPLAY"] = _x.Display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["STACKFIRE_DATA_DIR"] = Path.Combine(_dir, "data"),
        // The window's remembered size and place stay in the test's folder.
        ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
    };

    [SkippableFact]
    public void Window_Runs120Frames_SavesAScreenshotThatIsNotOneColour_ExitsZero()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var shot = Path.Combine(_dir, "frame.png");
        var log = Path.Combine(_dir, "run.log");
        var result = GameProcess.Run(Environment(), TimeSpan.FromSeconds(60),
            "--demo", "--frames", "120", "--screenshot", shot, "--log-file", log);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("after 120 frames", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.True(File.Exists(shot), result.Output);
        var (width, height, colours) = Inspect(shot);
        Assert.Equal((540, 960), (width, height));
        // The size alone would also fit a blank picture; more than 50 colours shows that something
        // was drawn.
        Assert.True(colours > 50, $"the screenshot has only {colours} colour(s)");
        // Without a sound device: one warning of the game's own, none of the sound library's.
        Assert.DoesNotContain("ALSA lib", result.Output, StringComparison.Ordinal);
        // Counts lines and not matches, so a line that fits both conditions counts once. Zero is
        // accepted as well, which keeps the test valid on a machine that has a sound device.
        Assert.True(result.Output.Split('\n').Count(l => l.Contains("AUDIO", StringComparison.OrdinalIgnoreCase) || l.Contains("audio device", StringComparison.Ordinal)) <= 1, result.Output);
    }

    [SkippableFact]
    public void Window_ScreenshotAtTwoSeconds_WritesThePngAndEnds()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var shot = Path.Combine(_dir, "at2.png");
        // No --frames is given, so nothing but the screenshot at two seconds is asked to end this
        // run.
        var result = GameProcess.Run(Environment(), TimeSpan.FromSeconds(60),
            "--demo", "--screenshot", shot, "--screenshot-at", "2", "--log-file", Path.Combine(_dir, "at2.log"));
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("screenshot taken", result.Output, StringComparison.Ordinal);
        Assert.True(Inspect(shot).Colours > 50);
    }

    [SkippableFact]
    public void Window_WiderThanTheGame_LetterboxesAndStillSavesTheGameArea()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var shot = Path.Combine(_dir, "wide.png");
        // At a height of 960 the game area is 960 × 9 / 16 = 540 wide, which leaves a bar of 180
        // on each side of the 900. A shot of the whole window would be 900 wide and fail the size
        // check.
        var result = GameProcess.Run(Environment(), TimeSpan.FromSeconds(60),
            "--demo", "--size", "900x960", "--frames", "60", "--screenshot", shot, "--log-file", Path.Combine(_dir, "wide.log"));
        Assert.True(result.ExitCode == 0, result.Output);
        var (width, height, colours) = Inspect(shot);
        // The 9:16 game area of a 900 × 960 window is 540 × 960, between black bars that are not in the shot.
        Assert.Equal((540, 960), (width, height));
        Assert.True(colours > 50);
    }

    [SkippableFact]
    public void Window_TheGameItself_StartsAndRunsWithoutErrors()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var log = Path.Combine(_dir, "game.log");
        // Without --demo, unlike the runs above, so the real start of the game is covered. The log
        // is searched too, because an error the game survives need not change its exit status.
        var result = GameProcess.Run(Environment(), TimeSpan.FromSeconds(90), "--frames", "240", "--log-file", log);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain("[error]", File.ReadAllText(log), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Window_PictureThatIsNoPng_IsLeftOutWithOneWarningAndTheGameRuns()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var assets = Path.Combine(_dir, "assets");
        // The damage is done to a copy, so the assets the other tests use stay whole.
        Stackfire.Tests.Shared.AssetsCopy.Copy(Engine.Content.Resources.Root, assets);
        // Fixed bytes that wrap at 256: 0, 7, 14 and so on, with i = 37 giving 259, stored as 3.
        // The first byte is 0 where a PNG begins with 0x89, so the file is refused at its
        // signature on each run.
        File.WriteAllBytes(Path.Combine(assets, "Resources", "Icons", "Coin.png"), [.. Enumerable.Range(0, 300).Select(i => (byte)(i * 7))]);
        var env = Environment();
        env["STACKFIRE_ASSETS"] = assets;
        var log = Path.Combine(_dir, "picture.log");

        var result = GameProcess.Run(env, TimeSpan.FromSeconds(90), "--frames", "240", "--log-file", log);

        Assert.True(result.ExitCode == 0, result.Output);
        var text = File.ReadAllText(log);
        // The full frame count shows that the missing picture did not cut the run short.
        Assert.Contains("after 240 frames", text, StringComparison.Ordinal);
        // Gathers lines that name the picture and raylib's own "IMAGE:" lines alike. Comparing the
        // list with a single entry therefore proves both that the game warned once and that
        // raylib's image loader added nothing.
        var coin = result.Output.Split('\n').Where(l => l.Contains("Coin.png", StringComparison.Ordinal) || l.Contains("IMAGE:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["[warning] Picture Resources/Icons/Coin.png is left out: expected a PNG picture the game can show; the file does not start with the PNG signature"], coin);
        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_RunsFixedFramesWithoutAWindow_ExitsZero()
    {
        var log = Path.Combine(_dir, "headless.log");
        var env = Environment();
        // Taking the display away keeps this run from quietly using the fixture's server, and is
        // why the test needs no skip.
        env["DISPLAY"] = null;
        var result = GameProcess.Run(env, TimeSpan.FromSeconds(60), "--headless", "--demo", "--frames", "300", "--log-file", log);
        Assert.True(result.ExitCode == 0, result.Output);
        // 300 frames of 1/60 s: five seconds of game clock, however fast the machine ran them.
        Assert.Contains("after 300 frames, 5 s of game clock", File.ReadAllText(log), StringComparison.Ordinal);
    }

    /// <summary>Size and number of distinct colours of a PNG, decoded on the CPU.</summary>
    private static (int Width, int Height, int Colours) Inspect(string png)
    {
        var picture = PngPicture.Load(png);
        return (picture.Width, picture.Height, picture.Colours());
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }
}
