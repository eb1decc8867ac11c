namespace Stackfire.Engine.Saving;

/// <summary>
/// A regular file open for appending, from <see cref="SafeFile.OpenAppend"/>: opened without following a
/// link and without blocking, then checked to be a regular file. Each <see cref="Write"/> reaches the
/// kernel at once (no buffer of ours), so a crash keeps everything written before it.
/// </summary>
public sealed class AppendFile : IDisposable
{
    private readonly int _fd = -1;
    private readonly FileStream? _stream;
    private bool _disposed;

    private AppendFile(string path, int fd, FileStream? stream)
    {
        Path = path;
        _fd = fd;
        _stream = stream;
    }

    public string Path { get; }

    internal static AppendFile Open(string full)
    {
        if (!LinuxFiles.Available)
        {
            var kind = SafeFile.KindOf(full);
            if (kind is not (FileKind.None or FileKind.Regular))
                throw SafeFile.Refused(full, kind);
            return new AppendFile(full, -1, new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1));
        }
        var fd = LinuxFiles.Open(full, LinuxFiles.WriteOnly | LinuxFiles.Append | LinuxFiles.Create | LinuxFiles.NoFollow | LinuxFiles.NonBlocking | LinuxFiles.CloseOnExec);
        if (fd < 0)
            throw SafeFile.OpenError(full, System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
        var stat = LinuxFiles.Fstat(fd, out var errno);
        if (stat is not { Kind: FileKind.Regular })
        {
            LinuxFiles.Close(fd);
            throw stat is null ? SafeFile.Failure(full, errno) : SafeFile.Refused(full, stat.Value.Kind);
        }
        return new AppendFile(full, fd, null);
    }

    /// <summary>Appends <paramref name="bytes"/>; a failure (a full disk) is thrown as a <see cref="SafeFileException"/>.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_stream is not null)
        {
            _stream.Write(bytes);
            _stream.Flush();
            return;
        }
        if (!LinuxFiles.WriteAll(_fd, bytes, out var errno))
            throw SafeFile.Failure(Path, errno);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_stream is not null)
            _stream.Dispose();
        else
            LinuxFiles.Close(_fd);
    }
}
