using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// The window over a data folder that cannot be written, under a private Xvfb: a banner says so on the start
/// screen, the warning is in the log, and the game goes on to its frame limit and ends with status 0.
/// </summary>
public sealed class SaveProblemWindowTests(XvfbServer x) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "stackfire-banner-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableTheory]
    [InlineData("read-only folder")]
    [InlineData("folder where a file belongs")]
    public void UnwritableDataFolder_ShowsTheBanner_AndTheGameGoesOn(string fault)
    {
        Skip.If(x.Display is null, x.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        var data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        ReadOnlyFolder? held = null;
        if (fault == "read-only folder")
        {
            held = ReadOnlyFolder.TryHold(data);
            Skip.If(held is null, ReadOnlyFolder.Why);
        }
        else
        {
            // A key the start screen writes (the sound switch's), a folder with something in it: the write cannot replace it.
            Directory.CreateDirectory(Path.Combine(data, "game_sound_on", "inside"));
        }
        try
        {
            var tools = new XTools(x.Display!);
            using var game = new RunningGame(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), _dir, Path.Combine(_dir, "game.log"), new Dictionary<string, string?>
            {
                ["DISPLAY"] = x.Display,
                ["WAYLAND_DISPLAY"] = null,
                ["LIBGL_ALWAYS_SOFTWARE"] = "1",
                ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
            }, "--data-dir", data, "--frames", "900");
            Assert.True(game.WaitForLog("Shown to the player: \"Progress can't be saved: ", TimeSpan.FromSeconds(120)), game.Log() + game.Output);
            Assert.True(game.WaitForLog("Sending event GameStarted", TimeSpan.FromSeconds(120)), game.Log());
            var window = tools.WaitForWindow("Stackfire", TimeSpan.FromSeconds(30));
            Assert.True(window is not null, "no Stackfire window");
            // The banner's red across the middle of the game area, below the counters, once the fade from black is over.
            var shot = Path.Combine(_dir, "banner.png");
            var red = 0;
            for (var i = 0; i < 80 && red < 200; i++)
            {
                Thread.Sleep(250);
                tools.Capture(window, shot);
                red = RedPixels(PngPicture.Load(shot), 0.18, 0.21);
            }
            Assert.True(red >= 200, $"no banner on screen ({red} red pixels in its band)");

            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(90)));
            var log = game.Log();
            Assert.Contains(fault == "read-only folder" ? "[warning] CORVANTH LITE: could not write SaveData" : "could not write \"game_sound_on\"", log, StringComparison.Ordinal);
            Assert.Contains("Window run ended (900 frames run)", log, StringComparison.Ordinal);
            Assert.Equal(1, game.Count("Shown to the player"));
        }
        finally
        {
            held?.Dispose();
        }
    }

    /// <summary>Pixels of the banner's red (a strong red, little green and blue) in every fourth row between two fractions of the height.</summary>
    private static int RedPixels(PngPicture picture, double from, double to)
    {
        var n = 0;
        for (var y = (int)(from * picture.Height); y < (int)(to * picture.Height); y += 4)
        {
            for (var px = 0; px < picture.Width; px += 2)
            {
                var c = picture.Rgb(px, y);
                var (r, g, b) = (c >> 16, (c >> 8) & 0xFF, c & 0xFF);
                if (r > 150 && g < 80 && b < 100)
                    n++;
            }
        }
        return n;
    }
}
