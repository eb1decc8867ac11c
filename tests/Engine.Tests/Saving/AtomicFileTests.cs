using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tests.Saving;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDataFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void WriteAllBytes_ReplacesContentAndLeavesNoTempFile()
    {
        var path = _data.File("file");
        File.WriteAllBytes(path, new byte[1000]);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["file"], Directory.GetFiles(_data.Root).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAllBytes_StaleTempFromCrash_IsOverwritten()
    {
        var path = _data.File("file");
        File.WriteAllBytes(path + AtomicFile.TempSuffix, [9, 9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(path, [4]);

        Assert.Equal([4], File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }

    [Fact]
    public void WriteAllBytes_MissingFolder_Throws()
    {
        Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(_data.File("none/file"), [1]));
    }
}
