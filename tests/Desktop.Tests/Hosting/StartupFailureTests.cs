using Stackfire.Engine.Content;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// Every start-up failure a player can meet, on the real executable: exit status 1, one line on standard error that
/// says what is wrong and what to do, the same line last in the log, and no stack trace; headless and in the window.
/// </summary>
public sealed class StartupFailureTests(XvfbServer x, XvfbWithoutGlx noGlx) : IClassFixture<XvfbServer>, IClassFixture<XvfbWithoutGlx>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfire-startup-failure-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public enum Broken
    {
        NoFolder,
        NoBuildList,
        BrokenStartupScene,
        BrokenGameScene,
    }

    [SkippableTheory]
    [InlineData(Broken.NoFolder, true, "STACKFIRE_ASSETS names ")]
    [InlineData(Broken.NoFolder, false, "STACKFIRE_ASSETS names ")]
    [InlineData(Broken.NoBuildList, true, "has no Scenes/BuildList.json")]
    [InlineData(Broken.NoBuildList, false, "has no Scenes/BuildList.json")]
    [InlineData(Broken.BrokenStartupScene, true, "scene 0 could not be loaded from ")]
    [InlineData(Broken.BrokenStartupScene, false, "scene 0 could not be loaded from ")]
    [InlineData(Broken.BrokenGameScene, true, "scene 1 could not be loaded from ")]
    [InlineData(Broken.BrokenGameScene, false, "scene 1 could not be loaded from ")]
    public void Launch_MissingOrBrokenContent_SaysSoOnceAndExits1(Broken broken, bool headless, string expected)
    {
        if (!headless)
            Skip.If(x.Display is null, x.Problem);
        var assets = Content(broken);
        // In the window a broken scene is shown on the error screen, which counts its frames towards the limit: 400
        // frames see the game scene fail to load (about frame 210) and the screen up for a few seconds.
        List<string> args = ["--frames", headless ? "3000" : "400"];
        if (headless)
            args.Insert(0, "--headless");

        var (result, log) = Launch(new() { ["STACKFIRE_ASSETS"] = assets, ["DISPLAY"] = headless ? null : x.Display }, args);

        var line = AssertOneLineFailure(result, log, "Stackfire cannot start: ");
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(assets, line, StringComparison.Ordinal);
        if (broken is Broken.BrokenStartupScene or Broken.BrokenGameScene)
            Assert.Contains("expected valid JSON", line, StringComparison.Ordinal);
    }

    public enum NoWindow
    {
        NoDisplaySet,
        NoServerOnTheDisplay,
        ServerWithoutGlx,
        OpenGlOlderThan33,
    }

    [SkippableTheory]
    [InlineData(NoWindow.NoDisplaySet, "no display is set")]
    [InlineData(NoWindow.NoServerOnTheDisplay, "could not be opened (X11: Failed to open display")]
    [InlineData(NoWindow.ServerWithoutGlx, "no OpenGL 3.3 window could be made (GLX: GLX extension not found)")]
    [InlineData(NoWindow.OpenGlOlderThan33, "no OpenGL 3.3 window could be made (GLX: Failed to create context")]
    public void Launch_NoWindowToBeHad_SaysWhyOnceAndExits1(NoWindow why, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the window needs X11 here");
        Dictionary<string, string?> env = new() { ["STACKFIRE_ASSETS"] = null };
        switch (why)
        {
            case NoWindow.NoDisplaySet:
                env["DISPLAY"] = null;
                break;
            case NoWindow.NoServerOnTheDisplay:
                env["DISPLAY"] = ":" + Enumerable.Range(500, 100).First(XDisplays.IsFree);
                break;
            case NoWindow.ServerWithoutGlx:
                Skip.If(noGlx.Display is null, noGlx.Problem);
                env["DISPLAY"] = noGlx.Display;
                break;
            case NoWindow.OpenGlOlderThan33:
                Skip.If(x.Display is null, x.Problem);
                env["DISPLAY"] = x.Display;
                env["LIBGL_ALWAYS_SOFTWARE"] = "1";
                env["MESA_GL_VERSION_OVERRIDE"] = "2.1";
                break;
        }

        var (result, log) = Launch(env, ["--frames", "60"]);

        var line = AssertOneLineFailure(result, log, "Stackfire cannot open its window: ");
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.EndsWith("or run with --headless.", line, StringComparison.Ordinal);
    }

    /// <summary>Exit 1, exactly one line on standard error starting with <paramref name="start"/>, the same line last in the log, no stack trace anywhere.</summary>
    private static string AssertOneLineFailure(ChildProcess.Result result, string log, string start)
    {
        Assert.True(result.ExitCode == 1, $"exit {result.ExitCode}\n{result.Output}");
        var errors = result.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.True(errors.Length == 1, $"standard error:\n{result.Error}");
        var line = errors[0];
        Assert.StartsWith(start, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", result.Output, StringComparison.Ordinal);
        Assert.EndsWith("[error] " + line, File.ReadAllLines(log)[^1], StringComparison.Ordinal);
        return line;
    }

    private (ChildProcess.Result Result, string Log) Launch(Dictionary<string, string?> env, List<string> args)
    {
        var name = Guid.NewGuid().ToString("N");
        var log = Path.Combine(_dir, name + ".log");
        env["WAYLAND_DISPLAY"] = null;
        env["STACKFIRE_DATA_DIR"] = Path.Combine(_dir, name + "-data");
        args.AddRange(["--log-file", log]);
        return (GameProcess.Run(env, TimeSpan.FromSeconds(60), [.. args]), log);
    }

    /// <summary>
    /// An assets folder broken as <paramref name="broken"/> says: the shipped files copied (the game refuses links out of
    /// its content folder), the broken one written.
    /// </summary>
    private string Content(Broken broken)
    {
        var copy = Path.Combine(_dir, "assets-" + Guid.NewGuid().ToString("N"));
        if (broken == Broken.NoFolder)
            return copy;
        AssetsCopy.Copy(Resources.Root, copy, relative => broken == Broken.NoBuildList && relative == "Scenes/BuildList.json");
        var scene = broken switch
        {
            Broken.BrokenStartupScene => "Scenes/Startup.json",
            Broken.BrokenGameScene => "Scenes/Game.json",
            _ => null,
        };
        if (scene is not null)
            File.WriteAllText(Path.Combine(copy, scene), File.ReadAllText(Path.Combine(copy, scene))[..200]);
        return copy;
    }
}
