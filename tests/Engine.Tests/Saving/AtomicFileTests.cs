/*
 * Checks how AtomicFile.WriteAllBytes replaces what stands at a path: a file, an empty folder, a
 * folder with content, or nothing because the parent is missing. Each test works in the data
 * folder of its own TestPlatform, removed from use by Dispose. Besides the new content, the tests
 * look at the neighbouring files, because a write goes through a temporary file that must not
 * remain.
 */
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
        // The old content is longer than the new, so a write over it without truncation would
        // leave 997 bytes behind.
        File.WriteAllBytes(path, new byte[1000]);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["file"], Directory.GetFiles(_data.PersistentDataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void WriteAllBytes_FileAtTheOldFixedTemporaryName_IsLeftAlone()
    {
        // Temporaries have names of their own: whatever stands at "file.~tmp" is neither written nor used.
        var path = _data.File("file");
        File.WriteAllBytes(path + AtomicFile.TempSuffix, [9, 9, 9, 9, 9]);

        AtomicFile.WriteAllBytes(path, [4]);

        Assert.Equal([4], File.ReadAllBytes(path));
        Assert.Equal([9, 9, 9, 9, 9], File.ReadAllBytes(path + AtomicFile.TempSuffix));
        Assert.Equal(["file", "file" + AtomicFile.TempSuffix], _data.FileNames());
    }

    [Fact]
    public void WriteAllBytes_MissingFolder_Throws()
    {
        // The parent folder is not created by this method; ThrowsAny also accepts types derived
        // from IOException.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(_data.File("none/file"), [1]));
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

        // A folder with content is refused rather than deleted, and the message names the path so
        // the caller can report it.
        var error = Assert.Throws<SafeFileException>(() => AtomicFile.WriteAllBytes(path, [7]));

        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Assert.True(error.IsRefusal);
        Assert.Equal([1], File.ReadAllBytes(Path.Combine(path, "inner")));
        // The folder itself still stands, so FileNames does not count it; a leftover temporary
        // file would show up here.
        Assert.Empty(_data.FileNames());
    }
}
