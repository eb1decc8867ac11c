/*
 * Checks the order in which FacebookWrapper calls the Facebook client. The client writes its calls
 * to an event log in the test platform's data folder, and each test compares that log with the
 * expected sequence. Warnings are checked separately through the captured engine log.
 */
using Corvanth.Analytics;
using Stackfire.Clients;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Analytics.Tests;

public sealed class FacebookWrapperTests : IDisposable
{
    private const string FailedLine = "CORVANTH ANALYTICS: Failed to Initialize the Facebook SDK";

    private readonly TestPlatform _platform = new();
    private readonly Runtime _runtime = new(new TestClock());
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _runtime.Dispose();
        _platform.Dispose();
    }

    /// <summary>
    /// Turns each record into short text, adding the result only if there is one: a check becomes
    /// IsInitialized=False, while Init stays bare.
    /// </summary>
    private List<string> Calls() =>
        ClientEventLog.Read(Path.Combine(_platform.PersistentDataPath, ClientEventLog.FileName))
            .Select(r => r.Call + (r.Argument("result") is { } result ? "=" + result : ""))
            .ToList();

    [Fact]
    public void Initialize_FirstTime_InitializesThenActivatesTheApp()
    {
        new FacebookWrapper(AnalyticsSettings.Create(loggingEnabled: true)).Initialize();

        Assert.Equal(["IsInitialized=False", "Init", "IsInitialized=True", "ActivateApp"], Calls());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Initialize_WhenAlreadyInitialized_OnlyActivatesTheApp()
    {
        var wrapper = new FacebookWrapper(AnalyticsSettings.Create());
        wrapper.Initialize();
        // Removes the records of the first run, so the list below shows only the second call,
        // which skips Init.
        File.Delete(Path.Combine(_platform.PersistentDataPath, ClientEventLog.FileName));

        wrapper.Initialize();

        Assert.Equal(["IsInitialized=True", "ActivateApp"], Calls());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void ClientFailingToInitialize_WarnsOnlyWithLogging_AndDoesNotActivate(bool logging, int warnings)
    {
        // Has to be set before Initialize. The wrapper asks IsInitialized again after Init, and a
        // second False stops it before ActivateApp.
        FacebookClient.SimulateInitializationFailure(true);

        new FacebookWrapper(AnalyticsSettings.Create(loggingEnabled: logging)).Initialize();

        Assert.Equal(["IsInitialized=False", "Init", "IsInitialized=False"], Calls());
        Assert.Equal(warnings, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text == FailedLine));
        // The total equals the warning count, so nothing else is logged, and with logging off the
        // failure stays silent.
        Assert.Equal(warnings, _log.Lines.Count);
    }
}
