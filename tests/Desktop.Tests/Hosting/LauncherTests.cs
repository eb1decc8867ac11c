/*
 * Drives Launcher.Run inside the test process, with string writers for the two output streams and
 * a delegate for the environment, and checks the exit code together with what went to each stream.
 * A bad command line gives 2 with the problem and the usage on stderr, help and version give 0
 * with their text on stdout, and a window without a display gives 1. HasDisplay is also tested
 * directly, through the same kind of delegate.
 */
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

public class LauncherTests
{
    /// <summary>
    /// Every lookup gives null, as if no variable were set, so the results don't depend on the
    /// machine's own display.
    /// </summary>
    private static readonly Func<string, string?> s_noDisplay = _ => null;

    private static (int Code, string Out, string Err) Run(Func<string, string?> env, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = Launcher.Run(args, stdout, stderr, env);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// The last two rows pair --help and --version with a bad option: the error wins, so neither
    /// may answer before the whole command line has been checked.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--nope" }, "unknown option '--nope'")]
    [InlineData(new[] { "--seed", "x" }, "--seed takes a whole number, not 'x'")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--screenshot-at", "2" }, "--screenshot-at needs --screenshot PATH")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window; leave out --headless")]
    [InlineData(new[] { "--headless", "--screenshots", "shots" }, "--screenshots needs the window; leave out --headless")]
    [InlineData(new[] { "--help", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--version", "--frames", "0" }, "--frames takes a whole number of at least 1, not '0'")]
    public void Run_BadCommandLine_SaysWhatIsWrongThenTheUsage_AndExits2(string[] args, string problem)
    {
        var (code, output, err) = Run(s_noDisplay, args);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // Line endings are made uniform first, because a StringWriter ends its lines with the
        // platform's own newline.
        Assert.StartsWith($"Stackfire: {problem}\n\n{LaunchOptionsParser.Usage}\n", err.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The last row gives both options; since the output must equal the usage exactly, --help wins
    /// and no version is printed.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--help", "--version")]
    public void Run_Help_PrintsUsageToStdoutAndExits0(params string[] args)
    {
        var (code, output, err) = Run(s_noDisplay, args);
        Assert.Equal(0, code);
        Assert.Equal(LaunchOptionsParser.Usage + "\n", output.ReplaceLineEndings("\n"));
        Assert.Equal("", err);
    }

    [Fact]
    public void Run_Version_PrintsTheBuildsVersionAndExits0()
    {
        var (code, output, err) = Run(s_noDisplay, "--version");
        Assert.Equal(0, code);
        // The expected version is read through RepositoryFiles and not written out here, so a new
        // version needs no change to this test.
        Assert.Equal(RepositoryFiles.BuildVersion() + "\n", output.ReplaceLineEndings("\n"));
        Assert.Equal("", err);
    }

    [SkippableFact]
    public void Run_WindowWithoutDisplay_SaysStartXOrHeadlessAndExits1()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "the display check applies where windows need an X or Wayland server");
        var (code, _, err) = Run(s_noDisplay, "--demo");
        Assert.Equal(1, code);
        Assert.Contains("X server", err, StringComparison.Ordinal);
        Assert.Contains("--headless", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// A variable that is set but empty counts as no display, and either of the two display
    /// variables is enough alone, since the delegate answers for just one name.
    /// </summary>
    [Theory]
    [InlineData("DISPLAY", ":0", true)]
    [InlineData("WAYLAND_DISPLAY", "wayland-0", true)]
    [InlineData("DISPLAY", "", false)]
    [InlineData("OTHER", "x", false)]
    public void HasDisplay_ReadsDisplayVariables(string name, string value, bool expected)
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());
        Assert.Equal(expected, Launcher.HasDisplay(n => n == name ? value : null));
    }
}
