/*
 * Drives the Facebook client under a runtime with a test clock and checks two things: the state it
 * reports and the calls it leaves in the events log. The log is read back from the platform's data
 * folder as short texts, so a test can compare the whole sequence at once.
 */
using Stackfire.Engine;
using Stackfire.Engine.Time;

namespace Stackfire.Clients.Tests;

public sealed class FacebookClientTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose()
    {
        _runtime.Dispose();
        _platform.Dispose();
    }

    /// <summary>
    /// A call with a result argument gets it appended, as in "Facebook.IsInitialized=True"; a call
    /// without one is just client and name.
    /// </summary>
    private List<string> Calls() =>
        ClientEventLog.Read(Path.Combine(_platform.PersistentDataPath, ClientEventLog.FileName))
            .Select(r => r.Client + "." + r.Call + (r.Argument("result") is { } result ? "=" + result : ""))
            .ToList();

    [Fact]
    public void Init_CompletesAndCallsBack_ThenReportsInitialized()
    {
        var calledBack = 0;
        var initializedInCallback = false;

        FacebookClient.Init(() =>
        {
            calledBack++;
            initializedInCallback = FacebookClient.IsInitialized;
        });
        FacebookClient.ActivateApp();

        Assert.Equal(1, calledBack);
        Assert.True(initializedInCallback);
        // Reading IsInitialized is itself recorded, so the read inside the callback stands between
        // the other two; one more read would lengthen the list.
        Assert.Equal(["Facebook.Init", "Facebook.IsInitialized=True", "Facebook.ActivateApp"], Calls());
    }

    [Fact]
    public void IsInitialized_BeforeInit_IsFalse_AndRecorded()
    {
        Assert.False(FacebookClient.IsInitialized);
        Assert.Equal(["Facebook.IsInitialized=False"], Calls());
    }

    [Fact]
    public void State_BelongsToTheRuntime_ANewRuntimeStartsUninitialized()
    {
        FacebookClient.Init(() => { });
        // The first runtime is still alive here, so the answer must come from the newer one.
        using var next = new Runtime(new TestClock());

        Assert.False(FacebookClient.IsInitialized);
    }

    [Fact]
    public void FailedInit_StillCallsBack_AndStaysUninitialized()
    {
        FacebookClient.SimulateInitializationFailure(true);
        var calledBack = false;

        FacebookClient.Init(() => calledBack = true);

        Assert.True(calledBack);
        Assert.False(FacebookClient.IsInitialized);
    }
}
