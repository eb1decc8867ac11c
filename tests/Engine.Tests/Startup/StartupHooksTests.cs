/*
 * Checks that static methods carrying a start-up attribute run once for each runtime, in the step
 * that loads the first scene and before its components' first frame calls. The targets and the
 * probe component append to one shared list, so a test compares a single sequence to see the order
 * of hooks and component calls. The test class creates that list in its constructor and sets it
 * back to null in Dispose; a target called while it is null records nothing.
 */
using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Startup;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Startup;

public static class StartupHookTargets
{
    /// <summary>
    /// One list per thread: hooks that a test on another thread sets off cannot add to this one.
    /// There the field is null, hence the ?. in the targets.
    /// </summary>
    [ThreadStatic]
    public static List<string>? Calls;

    /// <summary>
    /// Declared before First but expected after it: the expected sequence first, second, throws
    /// follows the names, not the declarations.
    /// </summary>
    [RunAfterFirstSceneLoad]
    public static void Second() => Calls?.Add("second:" + (Runtime.Current is not null));

    [RunAfterFirstSceneLoad]
    [SuppressMessage("Style", "IDE0051", Justification = "found by its attribute only: a private hook runs too")]
    private static void First() => Calls?.Add("first");

    [RunAfterFirstSceneLoad]
    public static void Throws()
    {
        Calls?.Add("throws");
        throw new InvalidOperationException("hook failed");
    }

    public static void NotMarked() => Calls?.Add("not marked");
}

public sealed class StartupHooksTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public StartupHooksTests() => StartupHookTargets.Calls = [];

    public void Dispose()
    {
        StartupHookTargets.Calls = null;
        _runtime.Dispose();
    }

    [Fact]
    public void RunAfterFirstSceneLoad_RunsMarkedHooksOncePerRuntime_LogsAFailureAndGoesOn()
    {
        using var log = Log.Capture();
        var assembly = typeof(StartupHookTargets).Assembly;

        var first = StartupHooks.RunAfterFirstSceneLoad(_runtime, [assembly]);
        var again = StartupHooks.RunAfterFirstSceneLoad(_runtime, [assembly, assembly]);

        // The count includes the hook that threw and leaves out NotMarked.
        Assert.Equal(3, first);
        Assert.Equal(0, again);
        Assert.Equal(["first", "second:True", "throws"], StartupHookTargets.Calls);
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.StartsWith("start-up hook of Stackfire.Engine.Tests.Startup.StartupHookTargets.Throws failed: System.InvalidOperationException: hook failed", error, StringComparison.Ordinal);
    }

    [Fact]
    public void RunAfterFirstSceneLoad_ForAnotherRuntime_RunsAgain()
    {
        var assembly = typeof(StartupHookTargets).Assembly;
        StartupHooks.RunAfterFirstSceneLoad(_runtime, [assembly]);
        using var next = new Runtime(new TestClock());

        Assert.Equal(3, StartupHooks.RunAfterFirstSceneLoad(next, [assembly]));
    }

    [Fact]
    public void RunWhenFirstSceneLoads_RunsAfterActivation_BeforeFirstFrameCalls_OnlyForTheFirstScene()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stackfire-hooks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var first = Path.Combine(folder, "First.json");
            File.WriteAllText(first, """{ "objects": [ { "name": "Probe", "components": [ { "type": "Stackfire.Engine.Tests.Startup.FirstFrameProbe" } ] } ] }""");
            // The same file fills both build slots, so the second load brings in another probe and
            // would show hooks running again.
            _runtime.Scenes.BuildList = BuildList.FromFiles(first, first);
            StartupHooks.RunWhenFirstSceneLoads(_runtime, [typeof(StartupHookTargets).Assembly]);

            _runtime.Scenes.LoadScene(0);
            // LoadScene only queues the load; scene and hooks come with the next Step.
            Assert.Empty(StartupHookTargets.Calls!);
            _runtime.Step();
            _runtime.Scenes.LoadScene(1);
            _runtime.Step();

            Assert.Equal(["first", "second:True", "throws", "probe first frame", "probe first frame"], StartupHookTargets.Calls);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

public sealed class FirstFrameProbe : Stackfire.Engine.Scenes.Component
{
    protected internal override void OnFirstFrame() => StartupHookTargets.Calls?.Add("probe first frame");
}
