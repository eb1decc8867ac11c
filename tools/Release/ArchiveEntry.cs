namespace Stackfire.Tools.Release;

/// <summary>
/// One file of an archive: its path inside the archive ('/'-separated), where its bytes come from (a file on disk or
/// bytes made here), and whether it is executable (mode 0755 rather than 0644 in a tar archive).
/// </summary>
internal sealed record ArchiveEntry(string Path, string? SourceFile, byte[]? Bytes, bool Executable)
{
    public static ArchiveEntry FromFile(string path, string sourceFile, bool executable) => new(path, sourceFile, null, executable);

    public static ArchiveEntry FromBytes(string path, byte[] bytes, bool executable = false) => new(path, null, bytes, executable);

    public static ArchiveEntry FromText(string path, string text, bool executable = false) =>
        new(path, null, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text.ReplaceLineEndings("\n")), executable);

    public Stream Open() => Bytes is not null ? new MemoryStream(Bytes, writable: false) : File.OpenRead(SourceFile!);

    public long Length => Bytes?.LongLength ?? new FileInfo(SourceFile!).Length;
}
