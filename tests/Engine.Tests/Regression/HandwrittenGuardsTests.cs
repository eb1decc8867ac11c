using System.Diagnostics.CodeAnalysis;
using R3;
using Stackfire.Engine.Content;
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Tests.Injection;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Regression;

public sealed class FailingInstaller : Installer
{
    public override void InstallBindings(InstallContext context) => HandwrittenGuardsTests.Fail();
}

public sealed class FailingOptions
{
    public void Reset() => HandwrittenGuardsTests.Fail();
}

/// <summary>
/// Installers, R3's timers and frame work, scene-load handlers, subscriptions disposed with a component and the
/// panel's actions each had a try/catch of their own, with a message form of their own ("installer X (made in code)
/// failed: boom", "reactive timer failed: ...", "disposing a subscription of ... failed"), and two of them let a
/// content fault pass as a plain error the run went on after. They go through the one guard now: the one message
/// form, the run's content fault kept, and the rest of the calls still made. (The start-up hooks' guard is held by
/// the start-up hook tests: a hook of this assembly would run in theirs.)
/// </summary>
public sealed class HandwrittenGuardsTests : IDisposable
{
    private const string Boom = "System.InvalidOperationException: boom";

    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static bool t_contentFault;

    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();
    private readonly List<string> _went = [];

    public HandwrittenGuardsTests()
    {
        var scene = _assets.Write("Scenes/Start.json", """{ "objects": [ { "name": "Probe" } ] }""");
        _runtime.Scenes.BuildList = BuildList.FromFiles(scene);
    }

    public void Dispose()
    {
        t_contentFault = false;
        _log.Dispose();
        _runtime.Dispose();
        _assets.Dispose();
    }

    /// <summary>What every failing call of these tests throws: a plain fault, or a content fault when the test asks.</summary>
    internal static void Fail()
    {
        if (t_contentFault)
            throw new ContentException(new ContentFault("Resources/Broken.json", null, null, null, "expected something else"));
        throw new InvalidOperationException("boom");
    }

    private sealed class FailingWorkItem : IFrameRunnerWorkItem
    {
        public bool MoveNext(long frameCount)
        {
            Fail();
            return true;
        }

        public override string ToString() => "a failing work item";
    }

    private sealed class FailingDisposable : IDisposable
    {
        public void Dispose() => Fail();
    }

    private sealed class Holder : Component;

    public static TheoryData<string, string> Sites => new()
    {
        { "installer", "installation of FailingInstaller (made in code) failed: " },
        { "reactive timer", "reactive timer of a timer's state failed: " },
        { "reactive frame work item", "reactive frame work item of a failing work item failed: " },
        { "completion handler", "completion handler of load of scene 0 (Single, 1) failed: " },
        { "scene-loaded handler", "scene-loaded handler of Start (0) failed: " },
        { "subscription disposal", "subscription disposal of Holder on 'holder' failed: " },
        { "option", "Option 'Reset' of FailingOptions failed: " },
    };

    /// <summary>Sets up <paramref name="site"/> with a failing call, and after it one that must still run.</summary>
    private void Arrange(string site)
    {
        switch (site)
        {
            case "installer":
                _runtime.Injection.AddApplicationInstaller(new FailingInstaller());
                _runtime.Injection.AddApplicationInstaller(new ProbeAppInstaller());
                _runtime.Scenes.SceneLoaded += (_, _) => _went.Add(_runtime.Injection.Application.Resolve<IGreeter>().Greeting);
                _runtime.Scenes.LoadScene(0);
                break;
            case "reactive timer":
                _runtime.Reactive.GameTime.CreateTimer(static _ => Fail(), new State(), TimeSpan.Zero, Timeout.InfiniteTimeSpan);
                _runtime.Reactive.GameTime.CreateTimer(s => _went.Add("next timer"), null, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
                break;
            case "reactive frame work item":
                _runtime.Reactive.FrameProvider.Register(new FailingWorkItem());
                Observable.EveryUpdate(_runtime.Reactive.FrameProvider).Take(1).Subscribe(_ => _went.Add("next item"));
                break;
            case "completion handler":
                var load = _runtime.Scenes.LoadScene(0);
                load.Completed += static _ => Fail();
                load.Completed += _ => _went.Add("next handler");
                break;
            case "scene-loaded handler":
                _runtime.Scenes.SceneLoaded += static (_, _) => Fail();
                _runtime.Scenes.LoadScene(0).Completed += _ => _went.Add("completion handlers");
                break;
            case "subscription disposal":
                var holder = new SceneObject("holder").AddComponent<Holder>();
                holder.DisposeOnDestroy(new FailingDisposable());
                holder.DisposeOnDestroy(Disposable.Create(() => _went.Add("next subscription")));
                holder.SceneObject.Destroy();
                break;
            case "option":
                var reset = OptionsPanelModel.Describe(new FailingOptions()).Single(e => e.MemberName == nameof(FailingOptions.Reset));
                _went.Add(reset.Invoke() ? "option reported success" : "option reported failure");
                break;
        }
    }

    private sealed class State
    {
        public override string ToString() => "a timer's state";
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void FailingCall_AtEachSite_IsLoggedInTheOneFormAndTheNextCallStillRuns(string site, string expected)
    {
        Arrange(site);
        _runtime.StepFrames(2);

        var error = Assert.Single(_log.Texts(LogLevel.Error));
        Assert.StartsWith(expected + Boom, error, StringComparison.Ordinal);
        Assert.Single(_went);
        Assert.DoesNotContain("option reported success", _went);
        Assert.Null(_runtime.ContentFault);
    }

    [Theory]
    [MemberData(nameof(Sites))]
    public void ContentFault_AtEachSite_IsKeptAsTheRunsAndLoggedWithoutAStackTrace(string site, string expected)
    {
        t_contentFault = true;

        Arrange(site);
        _runtime.StepFrames(2);

        Assert.Equal("Resources/Broken.json: expected something else", _runtime.ContentFault?.Message);
        Assert.Contains(_log.Texts(LogLevel.Error), t => t == expected + "Resources/Broken.json: expected something else");
    }
}
