using System.Reflection;
using Raylib_cs;
using Stackfire.EndToEnd.Tests.Harness;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Published;

/// <summary>
/// The published game run from outside the source tree, from the root folder, as a player runs it: one autoplayed
/// level headless and one in the window with a screenshot of its end, its version, and the clear line when its content is missing, even
/// with a complete assets folder planted above its own folder.
/// </summary>
public sealed class PublishedBuildTests(XvfbServer x) : IClassFixture<XvfbServer>, IDisposable
{
    private readonly TempFolder _root = new("published");

    public void Dispose() => _root.Dispose();

    private Dictionary<string, string?> Environment(string? display = null) => new()
    {
        ["STACKFIRE_ASSETS"] = null,
        ["STACKFIRE_DATA_DIR"] = null,
        ["DISPLAY"] = display,
        ["WAYLAND_DISPLAY"] = null,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        // The window's remembered size and place stay in the test's folder, not the user's config folder.
        ["XDG_CONFIG_HOME"] = _root.Sub("config"),
    };

    private static ChildProcess.Result RunFromRoot(string folder, Dictionary<string, string?> env, params string[] args) =>
        ChildProcess.RunIn("/", Path.Combine(folder, PublishedGame.Executable), env, TimeSpan.FromSeconds(150), args);

    [SkippableFact]
    public void Headless_FromTheRootFolder_CompletesLevelOneAndStoresLevelIndexOne()
    {
        var folder = PublishedGame.Folder;
        Skip.If(folder is null, PublishedGame.Unset);
        var data = _root.Sub("data");

        var result = RunFromRoot(folder, Environment(), "--headless", "--autoplay", "--quit-after-levels", "1", "--data-dir", data, "--log-file", _root.Sub("log"));

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Headless run ended (1 level(s) completed)", result.Output, StringComparison.Ordinal);
        Assert.Equal(1, KeyInt(data, "game_level_index"));
    }

    [SkippableFact]
    public void Window_FromTheRootFolder_PlaysLevelOneAndSavesAScreenshotOfItsEnd()
    {
        var folder = PublishedGame.Folder;
        Skip.If(folder is null, PublishedGame.Unset);
        Skip.If(x.Display is null, x.Problem);
        var shot = _root.Sub("shot.png");
        var log = _root.Sub("log");

        // The last frame, whenever it comes on a loaded machine: the level-complete screen over the castle.
        var result = RunFromRoot(folder, Environment(x.Display), "--autoplay", "--quit-after-levels", "1", "--screenshot", shot, "--data-dir", _root.Sub("data"), "--log-file", log);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Window run ended (1 level(s) completed)", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", File.ReadAllText(log), StringComparison.Ordinal);
        var picture = Screenshot.Load(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        Assert.True(picture.Colours() > 100, $"{picture.Colours()} colours: not a frame of the game");
    }

    [SkippableFact]
    public void Version_IsTheBuildsVersion()
    {
        var folder = PublishedGame.Folder;
        Skip.If(folder is null, PublishedGame.Unset);
        var build = typeof(PublishedBuildTests).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion.Split('+')[0];

        var result = RunFromRoot(folder, Environment(), "--version");

        Assert.Equal((0, build), (result.ExitCode, result.Output.Trim()));
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void WithoutItsAssets_EvenWithAssetsPlantedAbove_SaysSoOnceAndExits1(bool headless)
    {
        var folder = PublishedGame.Folder;
        Skip.If(folder is null, PublishedGame.Unset);
        if (!headless)
            Skip.If(x.Display is null, x.Problem);
        // The game at <root>/x/y without its assets; a complete assets folder beside y, where a development build would look.
        var moved = PublishedGame.CopyTo(folder, _root.Sub("x/y"), withAssets: false);
        PublishedGame.CopyTo(Path.Combine(folder, "assets"), _root.Sub("x/assets"), withAssets: true);
        var log = _root.Sub(headless ? "headless.log" : "window.log");
        List<string> args = ["--data-dir", _root.Sub("data"), "--log-file", log];
        if (headless)
            args.AddRange(["--headless", "--autoplay", "--quit-after-levels", "1"]);

        var result = RunFromRoot(moved, Environment(headless ? null : x.Display), [.. args]);

        Assert.True(result.ExitCode == 1, result.Output);
        var line = Assert.Single(result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal($"Stackfire cannot start: its content was not found: there is no assets folder beside the executable ({Path.Combine(moved, "assets")}); "
            + "reinstall the game, unpacking the whole archive so that the assets folder stays beside Stackfire, or set STACKFIRE_ASSETS to the game's assets folder.", line);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
        Assert.EndsWith("[error] " + line, File.ReadAllLines(log)[^1], StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Window_Icon_IsInThePublishedContent()
    {
        var folder = PublishedGame.Folder;
        Skip.If(folder is null, PublishedGame.Unset);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var icon = Raylib.LoadImage(Path.Combine(folder, "assets", "Resources", "Application", "Icon256.png"));
        Raylib.UnloadImage(icon);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
    }
}
