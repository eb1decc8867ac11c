/*
 * Checks that a TempIconContainer asset loads through Resources with its icon name. The
 * constructor creates a temporary asset folder and makes it the resource root; Dispose gives up
 * that root before deleting the folder.
 */
using Corvanth.Lite.Build;
using Stackfire.Engine.Content;

namespace Stackfire.Framework.Tests.Build;

public sealed class TempIconContainerTests : IDisposable
{
    private readonly string _assets = Path.Combine(Path.GetTempPath(), "stackfire-tests", "assets-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _root;

    public TempIconContainerTests()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Resources", "Corvanth"));
        _root = Resources.UseRoot(_assets);
    }

    public void Dispose()
    {
        _root.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    [Fact]
    public void Asset_SetsTheIconByName_AndDefaultsToNone()
    {
        File.WriteAllText(Path.Combine(_assets, "Resources", "Corvanth", "TempIcon.json"),
            """{ "type": "Corvanth.Lite.Build.TempIconContainer", "fields": { "_tempIcon": "Icons/Temp" } }""");

        // The load path is relative to the Resources folder and leaves out the .json extension.
        Assert.Equal("Icons/Temp", Resources.Load<TempIconContainer>("Corvanth/TempIcon")!.TempIcon);
        Assert.Equal("", new TempIconContainer().TempIcon);
    }
}
