using System.Globalization;
using Stackfire.EndToEnd.Tests.Harness;
using Xunit.Abstractions;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Window;

/// <summary>
/// The real window under a private Xvfb, on real time: the splash, the start screen, one level played by
/// the synthetic finger (which touches the screen to start the run, steers and presses continue), with a
/// screenshot every 1.5 s. The pictures must be real frames of the game, not blank ones.
/// </summary>
public sealed class WindowPlayTests(XvfbServer x, ITestOutputHelper output) : IClassFixture<XvfbServer>, IDisposable
{
    private const double Every = 1.5;
    private readonly TempFolder _root = new("e2e-window");

    [SkippableFact]
    public void Window_AutoplayedLevel_CompletesWithScreenshotsOfSplashHudAndMovingRun()
    {
        Skip.If(x.Display is null, x.Problem);
        var data = _root.Sub("data");
        var shots = _root.Sub("shots");
        var log = _root.Sub("window.log");
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = null,
            // The window's remembered size and place of this run stay in the test's folder.
            ["XDG_CONFIG_HOME"] = _root.Sub("config"),
        };
        var result = GameExecutable.Run(env, TimeSpan.FromSeconds(150),
            "--autoplay", "--quit-after-levels", "1", "--seed", "7", "--data-dir", data, "--log-file", log,
            "--screenshots", shots, "--screenshot-every", Every.ToString(CultureInfo.InvariantCulture));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Window run ended (1 level(s) completed)", File.ReadAllText(log), StringComparison.Ordinal);
        var levelOne = Events(data).Where(e => e.Client == "GameAnalytics" && e.Call == "NewProgressionEvent").Select(e => $"{e.Text("status")} {e.Text("progression01")}");
        Assert.Equal(["Start 1", "Complete 1"], levelOne);

        var series = Screenshot.Series(shots);
        foreach (var shot in series)
            output.WriteLine($"{shot}: {shot.Colours()} colours, HUD {shot.Colours(0.03, 0.08)}, top {Screenshot.Distance(shot.Mean(0.03, 0.08), shot.Mean(0, 0.02)):0}");
        Assert.True(series.Count >= 8, $"only {series.Count} screenshots");
        Assert.All(series, s => Assert.Equal((540, 960), (s.Width, s.Height)));

        // The log tells each shot's place in the start-up (on a slow machine the window's first frame comes
        // late, and the game clock's times alone would mislabel them): shots saved before the game scene
        // started loading show the splash (the series always has the first frame's); shots saved after level 1
        // started show the game, leaving out the first of them, which may catch the level's first moments.
        var lines = File.ReadAllLines(log);
        var loadStart = Array.FindIndex(lines, l => l.Contains("CORVANTH LITE: Save data valid", StringComparison.Ordinal));
        var levelStart = Array.FindIndex(lines, l => l.Contains("Sending event GameStarted", StringComparison.Ordinal));
        Assert.True(loadStart >= 0 && levelStart > loadStart, File.ReadAllText(log));
        var saved = series.ToDictionary(s => s, s => Array.FindIndex(lines, l => l.EndsWith("Screenshot saved to " + s.Path, StringComparison.Ordinal)));
        Assert.All(saved, kv => Assert.True(kv.Value >= 0, $"{kv.Key} is not in the log"));

        var splash = series.Where(s => saved[s] < loadStart).ToList();
        Assert.NotEmpty(splash);
        Assert.All(splash, s => Assert.True(s.Colours() > 50, $"{s}: the splash is blank ({s.Colours()} colours)"));

        // The game: many colours, and the HUD drawn over the sky at the top of the screen.
        var game = series.Where(s => saved[s] > levelStart).Skip(1).ToList();
        Assert.True(game.Count >= 5, $"only {game.Count} screenshots of the game scene");
        foreach (var shot in game)
        {
            Assert.True(shot.Colours() > 100, $"{shot}: {shot.Colours()} colours");
            Assert.True(shot.Colours(0.03, 0.08) > 20, $"{shot}: the HUD band has {shot.Colours(0.03, 0.08)} colours");
            Assert.True(Screenshot.Distance(shot.Mean(0.03, 0.08), shot.Mean(0, 0.02)) > 40, $"{shot}: the HUD band looks like the sky above it");
        }

        // The run moves: each shot of the game differs from the one before it.
        for (var i = 1; i < game.Count; i++)
            Assert.True(game[i].ChangedFraction(game[i - 1]) > 0.02, $"{game[i]} is nearly the same picture as {game[i - 1]}");
    }

    public void Dispose() => _root.Dispose();
}
