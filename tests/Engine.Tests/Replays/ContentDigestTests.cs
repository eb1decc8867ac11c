using Stackfire.Engine.Replays;

namespace Stackfire.Engine.Tests.Replays;

/// <summary>The content digest reads the folder as the game reads content: it never blocks on a FIFO in a file's place.</summary>
public sealed class ContentDigestTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("stackfire-digest-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [SkippableFact]
    public void Of_FolderWithAFifoInAFilesPlace_GivesADigestWithoutBlocking()
    {
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        File.WriteAllText(Path.Combine(_folder, "a.json"), "{}");
        var plain = ContentDigest.Of(_folder);
        SpecialFiles.MakeFifo(Path.Combine(_folder, "b.json"));

        var digest = Task.Run(() => ContentDigest.Of(_folder));

        Assert.True(digest.Wait(TimeSpan.FromSeconds(30)), "the digest is blocked on the FIFO");
        Assert.NotEqual(plain, digest.Result);
        Assert.Equal(digest.Result, ContentDigest.Of(_folder));
    }
}
