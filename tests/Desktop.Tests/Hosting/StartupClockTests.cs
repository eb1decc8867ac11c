using Stackfire.Desktop.Hosting;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Desktop.Tests.Hosting;

public sealed class StartupClockTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stackfire-startup-clock-").FullName;
    private readonly RealClock _clock = new();
    private readonly Runtime _runtime;

    public StartupClockTests()
    {
        _runtime = new Runtime(_clock);
        var files = new[] { "Startup", "Game" }.Select(name =>
        {
            var file = Path.Combine(_folder, name + ".json");
            File.WriteAllText(file, $$"""{ "name": "{{name}}", "objects": [] }""");
            return file;
        }).ToArray();
        _runtime.Scenes.BuildList = BuildList.FromFiles(files);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Begin_UncappedThroughTheStartupScene_CappedOnceTheGameSceneLoads()
    {
        StartupClock.Begin(_runtime);
        Assert.True(_clock.StartingUp);

        _runtime.Scenes.LoadScene(0);
        _runtime.StepFrames(3);
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.True(_clock.StartingUp);

        _runtime.Scenes.LoadSceneAsync(1);
        _runtime.StepFrames(3);
        Assert.Equal(1, _runtime.Scenes.ActiveScene.BuildIndex);
        Assert.False(_clock.StartingUp);
    }

    [Fact]
    public void AfterFrame_BeforeTheLimit_KeepsTheStartup()
    {
        StartupClock.Begin(_runtime);
        _runtime.Step();
        StartupClock.AfterFrame(_runtime);

        Assert.True(_runtime.Time.RealTimeSinceStartup < StartupClock.LimitSeconds);
        Assert.True(_clock.StartingUp);
    }

    [Fact]
    public void Begin_OnATestClock_LeavesItAlone()
    {
        using var runtime = new Runtime(new TestClock(0.5f));
        StartupClock.Begin(runtime);
        runtime.StepFrames(2);
        StartupClock.AfterFrame(runtime);

        Assert.Equal(1.0, runtime.Time.RealTimeSinceStartup, 5);
    }
}
