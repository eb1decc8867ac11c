/*
 * Puts something other than a writable file where the events log belongs, makes analytics calls,
 * and checks the log lines they leave. The victim file lies in the temp folder, outside the data
 * folder, so a write that strays through a link shows up in it. Each test case gets a platform and
 * a victim of its own, and Dispose removes both.
 */
using Stackfire.Engine.Logging;

namespace Stackfire.Clients.Tests;

/// <summary>
/// The events log is written from inside the analytics start-up's reactive stream: whatever stands in its
/// place, a record never throws, never blocks and never writes outside the data folder; the loss is
/// logged once.
/// </summary>
public sealed class ClientEventLogFaultTests : IDisposable
{
    private readonly TestPlatform _platform = new();
    private readonly string _victim = Path.Combine(Path.GetTempPath(), "stackfire-victim-" + Guid.NewGuid().ToString("N"));

    public ClientEventLogFaultTests() => File.WriteAllText(_victim, "someone else's");

    public void Dispose()
    {
        File.Delete(_victim);
        _platform.Dispose();
    }

    private string EventsFile => Path.Combine(_platform.PersistentDataPath, ClientEventLog.FileName);

    [SkippableTheory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void Record_SomethingButAFileInThePlace_GoesOnWithOneWarning_AndWritesNothingElsewhere(string kind)
    {
        // Has to come before the switch, whose cases make links and pipes; a non-null Why is the
        // reason shown for the skip.
        Skip.If(SpecialFiles.Why is not null, SpecialFiles.Why);
        switch (kind)
        {
            case "link": SpecialFiles.Link(EventsFile, _victim); break;
            // The link's target does not exist, so a write that followed the link would create it,
            // and the last assertion would find it.
            case "dangling link": SpecialFiles.Link(EventsFile, _victim + "-new"); break;
            case "fifo": SpecialFiles.MakeFifo(EventsFile); break;
            case "folder": Directory.CreateDirectory(EventsFile); File.WriteAllText(Path.Combine(EventsFile, "inside"), "x"); break;
        }

        var lines = SpecialFiles.WithoutBlocking(() =>
        {
            GameAnalyticsClient.Initialize();
            GameAnalyticsClient.NewDesignEvent("one");
            GameAnalyticsClient.NewDesignEvent("two");
        });

        // Three calls were made but one warning is allowed, so later records must not repeat it.
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("could not write " + ClientEventLog.FileName, warning.Text, StringComparison.Ordinal);
        Assert.Equal("someone else's", File.ReadAllText(_victim));
        Assert.False(File.Exists(_victim + "-new"));
    }

    [Fact]
    public void Record_DataFolderIsAFile_GoesOnWithOneWarning()
    {
        // This delete is not recursive and throws on a folder with content, so it must run before
        // anything is recorded.
        Directory.Delete(_platform.PersistentDataPath);
        File.WriteAllText(_platform.PersistentDataPath, "not a folder");
        try
        {
            var lines = SpecialFiles.WithoutBlocking(() =>
            {
                GameAnalyticsClient.Initialize();
                GameAnalyticsClient.NewDesignEvent("one");
            });

            Assert.Single(lines, l => l.Level == LogLevel.Warning);
        }
        finally
        {
            // Puts the folder back even when an assertion failed, so that the platform is disposed
            // with its data folder in place.
            File.Delete(_platform.PersistentDataPath);
            Directory.CreateDirectory(_platform.PersistentDataPath);
        }
    }
}
