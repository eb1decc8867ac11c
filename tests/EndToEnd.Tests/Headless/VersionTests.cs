using Stackfire.EndToEnd.Tests.Harness;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>The version is written once, in the build properties; the real executable prints it and its log starts with it.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly TempFolder _root = new("e2e-version");

    [Fact]
    public void Executable_VersionOptionAndTheLogsFirstLine_ShowTheBuildPropertiesVersion()
    {
        var version = RepositoryFiles.BuildVersion();

        var printed = GameExecutable.Run(new Dictionary<string, string?> { ["DISPLAY"] = null }, TimeSpan.FromSeconds(60), "--version");
        Assert.Equal((0, version + Environment.NewLine), (printed.ExitCode, printed.Output));

        var data = _root.Sub("data");
        var launch = HeadlessLaunch.Run(data, _root.Sub("run.log"), "--frames", "1");
        Assert.True(launch.ExitCode == 0, launch.Output);
        Assert.Equal($"[info] Stackfire {version} (headless), data folder {data}", launch.LogLines[0]);
    }

    public void Dispose() => _root.Dispose();
}
