/*
 * Checks which failures become the runtime's ContentFault and which are only logged.
 * FaultyContentProbe is told through its FailIn field where to fail, and Spawn writes a template
 * holding it and instantiates that. The tests then step frames and read ContentFault or the
 * captured log. The remaining tests report faults directly, load a broken scene, or build a fault
 * for an object that came from no file.
 */
using System.Collections;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Content;

/// <summary>A component that finds a fault in its own content in the hook it is told, or fails otherwise.</summary>
public sealed class FaultyContentProbe : Component
{
    public string FailIn = "";
    public bool OtherError;

    /// <summary>
    /// Each hook passes its own name and only the one equal to FailIn throws, so a probe fails in
    /// one place. The strings must match those in the tests' InlineData.
    /// </summary>
    private void Fail(string hook)
    {
        if (hook != FailIn)
            return;
        if (OtherError)
            throw new InvalidOperationException("a bug, not content");
        // Naming FailIn as the field lets the test check that the fault points at the authored
        // value that caused it.
        throw ContentException.At(this, nameof(FailIn), $"expected a value that works, found \"{FailIn}\"");
    }

    protected internal override void OnFirstFrame()
    {
        Fail("first frame");
        // The timer and the routine start only when asked for, since their failures must come from
        // their own later calls and not from this hook.
        if (FailIn == "timer call")
            ScheduleCall(nameof(Later), 0.1f);
        if (FailIn == "routine")
            StartRoutine(Routine());
    }

    protected internal override void OnFrame() => Fail("frame");

    private void Later() => Fail("timer call");

    private IEnumerator Routine()
    {
        // Suspends once, so the failure happens when the routine is resumed and not while
        // StartRoutine is running.
        yield return null;
        Fail("routine");
    }
}

/// <summary>
/// A content fault met while the game runs (in any hook, timer call or routine, or a scene that does not load)
/// becomes the run's content fault, which the hosts end the run on; other failures are logged and the run goes on.
/// </summary>
public sealed class RunContentFaultTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();

    /// <summary>
    /// Releases in the reverse order of creation, so the runtime is gone before the assets folder
    /// it loaded from is deleted.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
        _assets.Dispose();
    }

    private void Spawn(string failIn, bool otherError = false)
    {
        // The probe sits on a child object so that the expected path has two parts, Faulty/Inner.
        // The bool is spelled out because C# formats it as True, which is not valid JSON.
        _assets.Template("Things/Faulty", $$"""
            { "name": "Faulty", "children": [ { "name": "Inner", "components": [
                { "type": "FaultyContentProbe", "fields": { "FailIn": "{{failIn}}", "OtherError": {{(otherError ? "true" : "false")}} } } ] } ] }
            """);
        _runtime.Instantiate(Resources.LoadTemplate("Things/Faulty")!);
    }

    [Theory]
    [InlineData("first frame")]
    [InlineData("frame")]
    [InlineData("timer call")]
    [InlineData("routine")]
    public void ContentFaultInAHook_IsTheRunsContentFault_NamingTheFileObjectComponentAndField(string hook)
    {
        Spawn(hook);

        // Ten frames must outlast the 0.1 second timer delay and the routine's one suspension;
        // with fewer, those cases could end before anything fails.
        _runtime.StepFrames(10);

        var fault = Assert.IsType<ContentException>(_runtime.ContentFault).Fault;
        Assert.Equal(("Resources/Things/Faulty.json", "Faulty/Inner", "Stackfire.Engine.Tests.Content.FaultyContentProbe", "FailIn"),
            (fault.File, fault.ObjectPath, fault.Component, fault.Field));
        Assert.Equal($"expected a value that works, found \"{hook}\"", fault.Problem);
    }

    [Fact]
    public void OtherFailureInAHook_IsLoggedAndIsNoContentFault()
    {
        Spawn("first frame", otherError: true);

        _runtime.StepFrames(3);

        // The exception type decides: the same hook with an InvalidOperationException leaves
        // ContentFault null and writes an error line instead.
        Assert.Null(_runtime.ContentFault);
        Assert.Contains(_log.Texts(LogLevel.Error), e => e.Contains("a bug, not content", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoContentFaults_TheFirstIsKept()
    {
        var first = new ContentException(new ContentFault("a.json", null, null, null, "first"));

        _runtime.ReportContentFault(first);
        _runtime.ReportContentFault(new ContentException(new ContentFault("b.json", null, null, null, "second")));

        Assert.Same(first, _runtime.ContentFault);
    }

    [Fact]
    public void SceneThatDoesNotLoad_IsTheRunsContentFault()
    {
        // The type is a real .NET class but not a component. The fault therefore gives the name as
        // written in the file and points at the "type" entry instead of a field.
        var scene = _assets.Write("Scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "System.Diagnostics.Process" } ] } ] }""");
        _runtime.Scenes.BuildList = BuildList.FromFiles(scene);

        // The fault is read only after a step, in which the requested load has had the chance to
        // run.
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();

        var fault = Assert.IsType<ContentException>(_runtime.ContentFault).Fault;
        Assert.Equal(("Scenes/Broken.json", "A", "System.Diagnostics.Process", "type"), (fault.File, fault.ObjectPath, fault.Component, fault.Field));
    }

    [Fact]
    public void At_OnAnObjectMadeInCode_SaysSo()
    {
        // This object was made without a template or scene, so the fault has no file to name and
        // carries a fixed text in its place.
        var probe = new SceneObject("Made").AddComponent<FaultyContentProbe>();

        var fault = ContentException.At(probe, "FailIn", "problem").Fault;

        Assert.Equal(("(an object made in code)", "Made"), (fault.File, fault.ObjectPath));
    }
}
