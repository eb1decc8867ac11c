/*
 * Checks the release archives and checksum file by reading them back, both with .NET's own readers
 * and, where available, with the command line tools a user would run. A PublishedFolder supplies
 * small files of known content, Entries turns some of them into archive entries, and each test
 * writes one output under the folder's root. The tests with external tools are skipped where those
 * tools cannot be expected.
 */
using System.Formats.Tar;
using System.IO.Compression;
using Stackfire.Tools.Release;

namespace Stackfire.Release.Tests;

public sealed class ArchivesTests : IDisposable
{
    private readonly PublishedFolder _folder = new();
    /// <summary>
    /// Whole seconds in UTC, which a tar header holds exactly, so the time read back can be
    /// compared for equality.
    /// </summary>
    private static readonly DateTimeOffset s_time = new(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// One executable file, one plain file and one text with a Windows line ending, so that modes,
    /// nested folders and line ending conversion are all covered by three entries.
    /// </summary>
    private List<ArchiveEntry> Entries() =>
    [
        ArchiveEntry.FromFile("Top/Stackfire", Path.Combine(_folder.Folder, "Stackfire"), executable: true),
        ArchiveEntry.FromFile("Top/assets/Scenes/BuildList.json", Path.Combine(_folder.Folder, "assets/Scenes/BuildList.json"), executable: false),
        ArchiveEntry.FromText("Top/notes.txt", "line one\r\nline two"),
    ];

    [Fact]
    public void WriteTarGz_ReadBack_HasEveryFolderAndFileWithItsModeAndBytes()
    {
        var archive = Path.Combine(_folder.Root, "a.tar.gz");
        Archives.WriteTarGz(archive, Entries(), s_time);

        var read = new Dictionary<string, (TarEntryType Type, UnixFileMode Mode, string Text)>();
        // Disposing the TarReader also disposes the streams beneath it, which releases the archive
        // file.
        using (var tar = new TarReader(new GZipStream(File.OpenRead(archive), CompressionMode.Decompress)))
        {
            while (tar.GetNextEntry() is { } entry)
            {
                // Folder entries have no data stream. A file's text is read now because the stream
                // belongs to the current entry and the reader is about to move on.
                using var reader = entry.DataStream is null ? null : new StreamReader(entry.DataStream);
                read[entry.Name] = (entry.EntryType, entry.Mode, reader?.ReadToEnd() ?? "");
                Assert.Equal(s_time, entry.ModificationTime);
            }
        }

        // The usual 755 and 644 modes, written as three bits each for owner, group and others.
        const UnixFileMode rwxrxrx = (UnixFileMode)0b111_101_101, rwrr = (UnixFileMode)0b110_100_100;
        Assert.Equal((TarEntryType.Directory, rwxrxrx), (read["Top/"].Type, read["Top/"].Mode));
        Assert.Equal((TarEntryType.Directory, rwxrxrx), (read["Top/assets/Scenes/"].Type, read["Top/assets/Scenes/"].Mode));
        Assert.Equal((TarEntryType.RegularFile, rwxrxrx, "game"), read["Top/Stackfire"]);
        Assert.Equal((TarEntryType.RegularFile, rwrr, """{"scenes": []}"""), read["Top/assets/Scenes/BuildList.json"]);
        Assert.Equal("line one\nline two", read["Top/notes.txt"].Text);
        // Three files plus the folders Top/, Top/assets/ and Top/assets/Scenes/, each listed once.
        Assert.Equal(6, read.Count);
    }

    [SkippableFact]
    public void WriteTarGz_UnpackedByTar_KeepsTheExecutableRunnable()
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "tar and sh run on Linux and macOS");
        var script = _folder.Write("run.sh", "#!/bin/sh\necho ran\n");
        var archive = Path.Combine(_folder.Root, "b.tar.gz");
        Archives.WriteTarGz(archive, [ArchiveEntry.FromFile("Top/run.sh", script, executable: true)], s_time);
        var into = Directory.CreateDirectory(Path.Combine(_folder.Root, "unpacked")).FullName;

        Assert.Equal(0, Tool.Run("tar", ["-xzf", archive, "-C", into]).Code);
        // The system refuses to start a file without its executable bit, so running the script
        // directly proves that the mode survived packing and unpacking.
        Assert.Equal((0, "ran"), Tool.Run(Path.Combine(into, "Top", "run.sh"), []));
    }

    [Fact]
    public void WriteZip_ReadBack_HoldsEveryFileUnderItsPath()
    {
        var archive = Path.Combine(_folder.Root, "a.zip");
        Archives.WriteZip(archive, Entries(), s_time);

        using var zip = ZipFile.OpenRead(archive);
        // The exact list also shows that the zip has no separate folder entries; sorting keeps the
        // order inside the archive out of the test.
        Assert.Equal(["Top/Stackfire", "Top/assets/Scenes/BuildList.json", "Top/notes.txt"], zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        using var reader = new StreamReader(zip.GetEntry("Top/Stackfire")!.Open());
        Assert.Equal("game", reader.ReadToEnd());
    }

    [SkippableFact]
    public void ChecksumsWrite_IsCheckedBySha256sum()
    {
        Skip.If(!File.Exists("/usr/bin/sha256sum"), "sha256sum (coreutils) checks the file as a user would");
        var a = _folder.Write("x/Stackfire-1-linux-x64.tar.gz", "one");
        var b = _folder.Write("x/Stackfire-1-win-x64.zip", "two");

        // The files are passed in reverse, yet the Linux archive is expected on the first line:
        // the output is ordered by name.
        var sums = Checksums.Write(Path.GetDirectoryName(a)!, [b, a]);

        var lines = File.ReadAllLines(sums);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("  Stackfire-1-linux-x64.tar.gz", lines[0], StringComparison.Ordinal);
        // Run in the archives' folder because the lines hold bare file names.
        Assert.Equal(0, Tool.Run("sha256sum", ["--check", "--strict", "--quiet", sums], Path.GetDirectoryName(a)).Code);
        // Changing one file must make the same check fail, which shows that the passing run really
        // compared contents.
        File.WriteAllText(b, "changed");
        Assert.NotEqual(0, Tool.Run("sha256sum", ["--check", "--strict", "--quiet", sums], Path.GetDirectoryName(a)).Code);
    }
}
