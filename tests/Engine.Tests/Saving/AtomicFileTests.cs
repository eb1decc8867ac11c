using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Tests.Saving;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TestPlatform _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void WriteAllBytes_ReplacesContentAndLeavesNoTempFile()
    {
        var path = _data.File("file");
        File.WriteAllBytes(path, new byte[1000]);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["file"], Directory.GetFiles(_data.PersistentDataPath).Select(Path.GetFileName));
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

    [Fact]
    public void WriteAllBytes_EmptyFolderInPlace_IsReplacedByTheFile()
    {
        var path = _data.File("file");
        Directory.CreateDirectory(path);

        AtomicFile.WriteAllBytes(path, [7]);

        Assert.Equal([7], File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAllBytes_FolderWithContentInPlace_ThrowsAndKeepsTheFolder()
    {
        var path = _data.File("file");
        Directory.CreateDirectory(path);
        File.WriteAllBytes(Path.Combine(path, "inner"), [1]);

        var error = Assert.Throws<IOException>(() => AtomicFile.WriteAllBytes(path, [7]));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(path, "inner")));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
    }
}
