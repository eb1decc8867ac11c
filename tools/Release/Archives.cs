/*
 * Both writers sort the entries by ordinal path and stamp them with the caller's time, so neither
 * the list's order nor the clock affects the result. An existing archive at the path is
 * overwritten.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace Stackfire.Tools.Release;

/// <summary>Writes a list of entries as a .tar.gz (with Unix modes: 0755 for folders and executables, 0644 for the rest) or a .zip.</summary>
internal static class Archives
{
    private const UnixFileMode Executable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    private const UnixFileMode Plain = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    public static void WriteTarGz(string archive, IReadOnlyList<ArchiveEntry> entries, DateTimeOffset time)
    {
        using var file = File.Create(archive);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        // Disposal runs in reverse: the tar end is written, then gzip is flushed, then the file
        // closes.
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var folder in Folders(entries))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/")
            {
                Mode = Executable,
                ModificationTime = time,
            });
        }
        foreach (var entry in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            // Must stay open until WriteEntry has copied it.
            using var data = entry.Open();
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, entry.Path)
            {
                Mode = entry.Executable ? Executable : Plain,
                ModificationTime = time,
                DataStream = data,
            });
        }
    }

    public static void WriteZip(string archive, IReadOnlyList<ArchiveEntry> entries, DateTimeOffset time)
    {
        using var file = File.Create(archive);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var entry in entries.OrderBy(e => e.Path, StringComparer.Ordinal))
        {
            var item = zip.CreateEntry(entry.Path, CompressionLevel.SmallestSize);
            // Has to be set before Open, since a zip being created refuses the change once writing
            // starts. Years outside 1980 to 2107 throw.
            item.LastWriteTime = time;
            // Closed at the end of each pass, as only one entry can be open for writing at a time.
            using var target = item.Open();
            using var data = entry.Open();
            data.CopyTo(target);
        }
    }

    /// <summary>Every folder that holds an entry, parents first.</summary>
    private static IEnumerable<string> Folders(IReadOnlyList<ArchiveEntry> entries)
    {
        // Ordinal order puts a prefix before longer paths, hence parents first; the set drops
        // repeats.
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // "a/b/c.txt" adds "a", then "a/b"; a path without a slash adds nothing.
            for (var slash = entry.Path.IndexOf('/', StringComparison.Ordinal); slash > 0; slash = entry.Path.IndexOf('/', slash + 1))
                folders.Add(entry.Path[..slash]);
        }
        return folders;
    }
}
