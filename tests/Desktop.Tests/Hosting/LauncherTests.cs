using Stackfire.Desktop.Hosting;

namespace Stackfire.Desktop.Tests.Hosting;

public class LauncherTests
{
    private static readonly Func<string, string?> s_noDisplay = _ => null;

    private static (int Code, string Out, string Err) Run(Func<string, string?> env, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = Launcher.Run(args, stdout, stderr, env);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--seed", "x")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--headless", "--screenshots", "shots")]
    public void Run_BadCommandLine_PrintsUsageAndExits2(params string[] args)
    {
        var (code, _, err) = Run(s_noDisplay, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: Stackfire", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_Help_PrintsUsageToStdoutAndExits0()
    {
        var (code, output, _) = Run(s_noDisplay, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot-at", output, StringComparison.Ordinal);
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
