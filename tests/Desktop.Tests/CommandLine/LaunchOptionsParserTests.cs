using Stackfire.Desktop.CommandLine;

namespace Stackfire.Desktop.Tests.CommandLine;

public class LaunchOptionsParserTests
{
    [Fact]
    public void Parse_NoArguments_GivesPortraitWindowDefaults()
    {
        var o = LaunchOptionsParser.Parse([]);
        Assert.False(o.Headless);
        Assert.False(o.ReportStartup);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
    }

    [Fact]
    public void Parse_EveryFlag_SetsItsValue()
    {
        var o = LaunchOptionsParser.Parse([
            "--headless", "--autoplay", "--demo", "--data-dir", "/tmp/d", "--seed", "-42", "--quit-after-levels", "3",
            "--frames", "120", "--screenshot", "out.png", "--screenshot-at", "2.5", "--check-content", "--log-file", "x.log", "--size", "720x1280", "--report-startup",
        ]);
        Assert.True(o.Headless && o.Autoplay && o.Demo && o.CheckContent && o.ReportStartup);
        Assert.Equal("/tmp/d", o.DataDirectory);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(3, o.QuitAfterLevels);
        Assert.Equal(120, o.Frames);
        Assert.Equal("out.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAt);
        Assert.Equal("x.log", o.LogFile);
        Assert.Equal((720, 1280), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("headless", "headless")]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed", "--seed", "abc")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--quit-after-levels", "--quit-after-levels", "0")]
    [InlineData("--quit-after-levels", "--quit-after-levels", "-2")]
    [InlineData("--frames", "--frames", "many")]
    [InlineData("--screenshot-at", "--screenshot-at", "2")]
    [InlineData("--screenshot-at", "--screenshot", "a.png", "--screenshot-at", "-1")]
    [InlineData("--screenshot-at", "--screenshot", "a.png", "--screenshot-at", "NaN")]
    [InlineData("--data-dir", "--data-dir", "--headless")]
    [InlineData("--size", "--size", "540")]
    [InlineData("--size", "--size", "10x10")]
    [InlineData("--screenshot-every", "--screenshot-every", "2")]
    [InlineData("--screenshot-every", "--screenshots", "d", "--screenshot-every", "0.01")]
    [InlineData("--screenshot-every", "--screenshots", "d", "--screenshot-every", "-1")]
    [InlineData("--screenshots", "--screenshots", "--autoplay")]
    public void Parse_BadFlagOrValue_ThrowsUsageNamingTheFlag(string named, params string[] args)
    {
        var ex = Assert.Throws<UsageException>(() => LaunchOptionsParser.Parse(args));
        Assert.Contains(named, ex.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--screenshots", "shots" }, 2.0)]
    [InlineData(new[] { "--screenshots", "shots", "--screenshot-every", "0.5" }, 0.5)]
    [InlineData(new[] { "--screenshot-every", "3", "--screenshots", "shots" }, 3.0)]
    public void Parse_ScreenshotSeries_SetsFolderAndInterval(string[] args, double every)
    {
        var o = LaunchOptionsParser.Parse(args);
        Assert.Equal(("shots", every), (o.ScreenshotDirectory, o.ScreenshotEvery));
        Assert.Null(o.ScreenshotPath);
    }

    [Fact]
    public void Usage_ListsEveryFlag()
    {
        foreach (var flag in new[] { "--help", "--headless", "--autoplay", "--data-dir", "--seed", "--quit-after-levels", "--screenshot", "--screenshot-at", "--screenshots", "--screenshot-every", "--check-content", "--log-file" })
            Assert.Contains(flag, LaunchOptionsParser.Usage, StringComparison.Ordinal);
    }
}
