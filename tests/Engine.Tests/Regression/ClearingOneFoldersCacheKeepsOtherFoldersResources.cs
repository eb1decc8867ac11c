/*
 * Checks that ClearCache drops the cached resources of the folder it is given and no others. Both
 * folders hold a resource named S; the name resolves to the nested folder while that one is alive,
 * and to the first again after its disposal.
 */
using Stackfire.Engine.Content;
using Stackfire.Engine.Tests.Content;

namespace Stackfire.Engine.Tests.Regression;

/// <summary>A test clearing the resource cache of its folder once emptied every other test's cache mid-run.</summary>
public sealed class ClearingOneFoldersCacheKeepsOtherFoldersResources
{
    [Fact]
    public void ClearCache_OfOneFolder_LeavesResourcesOfOtherFoldersCached()
    {
        using var mine = new TempAssets();
        mine.Write("Resources/S.json", """{ "type": "ProbeSettings" }""");
        var kept = Resources.Load<ProbeSettings>("S");
        ProbeSettings? othersBefore;
        ProbeSettings? othersAfter;
        using (var other = new TempAssets())
        {
            other.Write("Resources/S.json", """{ "type": "ProbeSettings" }""");
            othersBefore = Resources.Load<ProbeSettings>("S");
            Resources.ClearCache(other.Folder);
            othersAfter = Resources.Load<ProbeSettings>("S");
        }

        Assert.Same(kept, Resources.Load<ProbeSettings>("S"));
        // Proves that the clear did something; a ClearCache with no effect would pass the check
        // above.
        Assert.NotSame(othersBefore, othersAfter);
    }
}
