using Stackfire.EndToEnd.Tests.Harness;

namespace Stackfire.EndToEnd.Tests.Window;

/// <summary>
/// --lookbook in the real window under a private Xvfb: the scripted run saves a picture of each of the ten moments
/// and a contact sheet, every one a real frame, and leaves nothing of its data folder behind.
/// </summary>
public sealed class LookbookTests(XvfbServer x) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly TempFolder _root = new("e2e-lookbook");

    private static readonly string[] s_moments =
    [
        "01-start-screen", "02-hit", "03-gate-pass", "04-jump", "05-topple", "06-castle-filling", "07-fireworks", "08-level-complete", "09-settings",
        "10-developer-panel",
    ];

    [SkippableFact]
    public void Lookbook_SavesEveryMomentAndAContactSheet_ThenEnds()
    {
        Skip.If(x.Display is null, x.Problem);
        var book = _root.Sub("book");
        var log = _root.Sub("lookbook.log");
        var temp = _root.Sub("tmp");
        Directory.CreateDirectory(temp);
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = null,
            ["XDG_CONFIG_HOME"] = _root.Sub("config"),
            ["TMPDIR"] = temp,
        };
        var result = GameExecutable.Run(env, TimeSpan.FromSeconds(240), "--lookbook", book, "--log-file", log);

        Assert.True(result.ExitCode == 0, result.Output);
        var text = File.ReadAllText(log);
        Assert.Contains("Window run ended (look book complete)", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Look book: no picture of", text, StringComparison.Ordinal);
        foreach (var moment in s_moments)
        {
            var shot = Screenshot.Load(Path.Combine(book, moment + ".png"));
            Assert.Equal((540, 960), (shot.Width, shot.Height));
            Assert.True(shot.Colours() > 100, $"{moment}: {shot.Colours()} colours");
        }
        var sheet = Screenshot.Load(Path.Combine(book, "contact-sheet.png"));
        Assert.True(sheet.Width > 5 * 270 && sheet.Height > 2 * 480, $"the contact sheet is {sheet.Width}x{sheet.Height}");
        // The script's own data folder is gone with the run.
        Assert.Empty(Directory.GetDirectories(temp, "stackfire-lookbook-*"));
    }

    public void Dispose() => _root.Dispose();
}
