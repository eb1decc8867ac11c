/*
 * Checks that reading a template ahead changes nothing a later load can observe. Each test calls
 * ReadTemplateAhead on a temporary assets folder, and where a load follows, it compares the
 * template or the exception. The captured log must stay empty, because a failed read-ahead is left
 * for the load to report.
 */
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Tests.Content;

public sealed class ReadAheadTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly LogCapture _log = Log.Capture();

    public void Dispose()
    {
        _log.Dispose();
        _assets.Dispose();
    }

    [Fact]
    public void ReadTemplateAhead_ThenLoad_GivesTheTemplateTheFileHolds()
    {
        _assets.Template("Levels/L1", """{ "name": "Level", "children": [ { "name": "Stack" }, { "name": "Gate" } ] }""");

        Resources.ReadTemplateAhead("Levels/L1");
        var template = Resources.LoadTemplate("Levels/L1")!;

        Assert.Equal("Level", template.Name);
        Assert.Equal(["Stack", "Gate"], template.Root.Children.Select(c => c.Name));
        // A second load has to return the very same instance, so the read-ahead result ends up in
        // the cache like any other.
        Assert.Same(template, Resources.LoadTemplate("Levels/L1"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ReadTemplateAhead_BrokenFile_LogsNothingAndTheLoadReportsTheFaultAsWithout()
    {
        _assets.Write("Resources/Levels/Bad.json", """{ "object": { "name": "Level", "children": [ { "name": 7 } ] } }""");

        Resources.ReadTemplateAhead("Levels/Bad");
        var ahead = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Levels/Bad"));
        Assert.Empty(_log.Lines);
        // Without this the second load could still draw on what the first attempt left behind, and
        // the two messages would not be independent.
        Resources.ClearCache(_assets.Folder);
        var without = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Levels/Bad"));

        Assert.Equal(without.Message, ahead.Message);
    }

    [Theory]
    [InlineData("Levels/None")]
    [InlineData("../Scenes/Game")]
    [InlineData("")]
    public void ReadTemplateAhead_NoSuchTemplate_LogsNothing(string path)
    {
        // A missing file, a path that climbs out of Resources and an empty path must each pass
        // without an exception or a log line.
        Resources.ReadTemplateAhead(path);
        Assert.Empty(_log.Lines);
    }
}
