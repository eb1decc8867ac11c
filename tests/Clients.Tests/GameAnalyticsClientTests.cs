/*
 * Makes analytics calls and reads them back from the events file, to pin down the format of the
 * file and what the client does with and without a host in the scene. The tests count raw lines as
 * well as parsed records, because one record must take exactly one line. Each test starts with a
 * new platform and runtime, so the file holds only the calls of that test.
 */
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Clients.Tests;

public sealed class GameAnalyticsClientTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose()
    {
        _runtime.Dispose();
        _platform.Dispose();
    }

    /// <summary>
    /// The name is spelled out here instead of taken from ClientEventLog.FileName, so renaming the
    /// file in the code makes these tests fail.
    /// </summary>
    private string EventsFile => Path.Combine(_platform.PersistentDataPath, "analytics_events.jsonl");

    [Fact]
    public void EveryCall_IsOneLineInTheDataFolder_InCallOrder_WithItsArguments()
    {
        GameAnalyticsClient.SetCustomId("abc");
        GameAnalyticsClient.Initialize();
        GameAnalyticsClient.NewProgressionEvent(GAProgressionStatus.Start, "1");
        GameAnalyticsClient.NewProgressionEvent(GAProgressionStatus.Complete, "1", 42);
        GameAnalyticsClient.NewDesignEvent("Analytics:TestEvent");
        GameAnalyticsClient.NewDesignEvent("Analytics:TestEvent:Value", 300f);

        var records = ClientEventLog.Read(EventsFile);
        Assert.Equal(6, File.ReadAllLines(EventsFile).Length);
        Assert.All(records, r => Assert.Equal("GameAnalytics", r.Client));
        // Each record is flattened to its call name and its arguments in stored order. A
        // progression event without a score has no score argument at all, and 300f reads back as
        // "300".
        Assert.Equal(
            [
                "SetCustomId customId=abc",
                "Initialize",
                "NewProgressionEvent status=Start progression01=1",
                "NewProgressionEvent status=Complete progression01=1 score=42",
                "NewDesignEvent eventName=Analytics:TestEvent",
                "NewDesignEvent eventName=Analytics:TestEvent:Value eventValue=300",
            ],
            records.Select(r => string.Join(' ', new[] { r.Call }.Concat(r.Arguments.Properties().Select(p => p.Name + "=" + p.Value)))));
    }

    [Fact]
    public void Lines_CarryAUtcTimeStamp_InCallOrder()
    {
        // The range has a second of slack on both sides, so rounding of the written time cannot
        // fail the test.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        GameAnalyticsClient.Initialize();
        GameAnalyticsClient.NewDesignEvent("e");

        var records = ClientEventLog.Read(EventsFile);
        Assert.All(records, r => Assert.InRange(r.Time, before, DateTimeOffset.UtcNow.AddSeconds(1)));
        // Equal times are allowed, since two calls can fall within one tick of the clock.
        Assert.True(records[0].Time <= records[1].Time);
    }

    [Theory]
    [InlineData("quote \" and backslash \\")]
    [InlineData("line\nbreak")]
    [InlineData("")]
    public void OddTexts_StayOneLineEach_AndReadBackUnchanged(string text)
    {
        GameAnalyticsClient.NewDesignEvent(text);
        GameAnalyticsClient.NewDesignEvent("after");

        var records = ClientEventLog.Read(EventsFile);
        // Counts raw lines: if the break in "line\nbreak" were written unescaped, the file would
        // have three lines instead of two.
        Assert.Equal(2, File.ReadAllLines(EventsFile).Length);
        Assert.Equal([text, "after"], records.Select(r => r.Argument("eventName")));
    }

    [Fact]
    public void Calls_AppendToAnExistingFile()
    {
        GameAnalyticsClient.Initialize();
        GameAnalyticsClient.Initialize();

        Assert.Equal(2, ClientEventLog.Read(EventsFile).Count);
    }

    [Fact]
    public void Host_KeepsIdAndInitialization_AndSurvivesSceneLoads()
    {
        // The host is added before the calls, which then have something to hand the id and the
        // initialized state to.
        var host = new SceneObject("GameAnalytics").AddComponent<GameAnalyticsHost>();

        GameAnalyticsClient.SetCustomId("id-1");
        GameAnalyticsClient.Initialize();

        Assert.Equal("id-1", host.CustomUserId);
        Assert.True(host.IsInitialized);
        // Being in the persistent scene is what the test takes as surviving scene loads; no scene
        // is loaded here.
        Assert.Same(_runtime.Scenes.PersistentScene, host.SceneObject.Scene);
    }

    [Fact]
    public void Calls_WithoutAHost_AreStillRecorded()
    {
        GameAnalyticsClient.SetCustomId("x");

        Assert.Null(GameAnalyticsClient.FindHost());
        Assert.Equal("SetCustomId", Assert.Single(ClientEventLog.Read(EventsFile)).Call);
    }

    [Fact]
    public void Read_WithoutFile_IsEmpty() => Assert.Empty(ClientEventLog.Read(EventsFile));

    [Fact]
    public void Read_ABrokenLine_NamesFileAndLine()
    {
        // The first line is a valid record, so the error must name the second, with lines counted
        // from 1.
        File.WriteAllText(EventsFile, "{\"time\":\"2026-01-01T00:00:00Z\",\"client\":\"c\",\"call\":\"x\",\"arguments\":{}}\nnot json\n");

        var error = Assert.Throws<FormatException>(() => ClientEventLog.Read(EventsFile));
        Assert.Contains("line 2", error.Message, StringComparison.Ordinal);
    }
}
