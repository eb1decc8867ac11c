using System.Security.Cryptography;
using System.Text;
using Stackfire.Engine.Input;
using Stackfire.Engine.Saving;

namespace Stackfire.Engine.Replays;

/// <summary>
/// The recording file, version 1, little-endian: the line "Stackfire recording\n"; the format version (16 bits);
/// the file's length in bytes (32 bits); the build (a UTF-8 string: 16-bit length, then its bytes); the content digest (32 bytes); the seed (32 bits); the
/// fixed frame length (a float, 0 for real-time frames); the first frame of the level being played (64 bits, -1 for
/// none); how the run ended (a string); the start files (a 16-bit count, then each one's name as a string, its length
/// in 32 bits and its bytes); the frame count (32 bits) and the frames (<see cref="FrameCodec"/>); last, the SHA-256 of
/// everything before it. Reading checks each of these and names what is wrong: a truncated, damaged or edited file
/// is a <see cref="RecordingException"/>, never a crash.
/// </summary>
public static class RecordingFile
{
    public const ushort Version = 1;

    /// <summary>The usual ending of a recording's file name.</summary>
    public const string Extension = ".sfrec";

    public const int MaxFileBytes = 256 << 20;
    public const int MaxStartFileBytes = 4 << 20;
    public const int MaxStartFiles = 256;
    public const int MaxFrames = 50_000_000;

    private static readonly byte[] s_magic = Encoding.ASCII.GetBytes("Stackfire recording\n");

    /// <summary>The file's bytes for <paramref name="recording"/>.</summary>
    public static byte[] Encode(Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var b = new ByteBuffer(recording.Frames.Length + 4096);
        b.Bytes(s_magic);
        b.UShort(Version);
        var lengthAt = b.Length;
        b.Int(0);
        b.String(recording.Build);
        b.Bytes(recording.ContentDigest);
        b.Int(recording.Seed);
        b.Float(recording.FixedFrameLength);
        b.Long(recording.LevelStartFrame);
        b.String(recording.EndReason);
        b.UShort(checked((ushort)recording.StartFiles.Count));
        foreach (var (name, content) in recording.StartFiles)
        {
            b.String(name);
            b.Int(content.Length);
            b.Bytes(content);
        }
        b.Int(recording.FrameCount);
        b.Bytes(recording.Frames);
        var bytes = new byte[b.Length + 32];
        b.Span.CopyTo(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(lengthAt), bytes.Length);
        SHA256.HashData(bytes.AsSpan(0, b.Length), bytes.AsSpan(b.Length));
        return bytes;
    }

    /// <summary>Writes <paramref name="recording"/> to <paramref name="path"/> as every file of the game is written (<see cref="SafeFile.Replace"/>).</summary>
    public static void Save(string path, Recording recording) => SafeFile.Replace(path, Encode(recording));

    /// <summary>Reads the recording at <paramref name="path"/>.</summary>
    /// <exception cref="RecordingException">It is not a recording this build can play, or it is damaged.</exception>
    /// <exception cref="IOException">It cannot be read (missing, a folder, a link, larger than <see cref="MaxFileBytes"/>).</exception>
    public static Recording Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(path, MaxFileBytes, "a recording");
        }
        catch (InvalidDataException ex)
        {
            throw new RecordingException(ex.Message);
        }
        return Decode(bytes);
    }

    /// <summary>The recording in <paramref name="bytes"/>, every frame checked.</summary>
    /// <exception cref="RecordingException">What is wrong with it.</exception>
    public static Recording Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            throw new RecordingException("the recording is empty (0 bytes)");
        if (!bytes.StartsWith(s_magic))
            throw new RecordingException(bytes.Length < s_magic.Length && s_magic.AsSpan().StartsWith(bytes)
                ? "the recording is cut short: it ends inside its first line"
                : "this is not a Stackfire recording (it does not begin with \"Stackfire recording\")");
        var r = new SpanReader(bytes, s_magic.Length, "header");
        var version = r.UShort();
        if (version != Version)
            throw new RecordingException($"the recording is of format version {version}; this build plays version {Version}");
        var declared = r.Int();
        if (bytes.Length < declared)
            throw new RecordingException($"the recording is cut short: it has {bytes.Length} of its {declared} bytes");
        if (bytes.Length > declared)
            throw new RecordingException($"the recording has {bytes.Length - declared} bytes more than the {declared} it says it has");
        const int hashLength = 32;
        if (bytes.Length < r.Offset + hashLength)
            throw new RecordingException("the recording is cut short: it ends before its header");
        var body = bytes[..^hashLength];
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(bytes[^hashLength..]))
            throw new RecordingException("the recording is damaged or was edited: its checksum does not match its content");

        r = new SpanReader(body, r.Offset, "header");
        var build = r.String(256, "build");
        var digest = r.Bytes(32).ToArray();
        var seed = r.Int();
        var fixedLength = r.Float();
        if (!float.IsFinite(fixedLength) || fixedLength < 0f || fixedLength > 1f)
            throw r.Fault($"has a fixed frame length of {fixedLength} s");
        var levelStart = r.Long();
        var end = r.String(1024, "end reason");
        var fileCount = r.UShort();
        if (fileCount > MaxStartFiles)
            throw r.Fault($"has {fileCount} start files (at most {MaxStartFiles})");
        var files = new List<(string, byte[])>(fileCount);
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < fileCount; i++)
        {
            var name = r.String(128, "start file name");
            if (!IsPlainFileName(name))
                throw r.Fault($"names a start file '{name}', which is not a plain file name");
            if (!names.Add(name))
                throw r.Fault($"has the start file '{name}' twice");
            var length = r.Int();
            if (length < 0 || length > MaxStartFileBytes)
                throw r.Fault($"gives the start file '{name}' a length of {length} bytes (at most {MaxStartFileBytes})");
            files.Add((name, r.Bytes(length).ToArray()));
        }
        var frameCount = r.Int();
        if (frameCount < 0 || frameCount > MaxFrames)
            throw r.Fault($"has a frame count of {frameCount}");
        if (levelStart < -1 || levelStart > frameCount)
            throw r.Fault($"starts its level at frame {levelStart}, outside its {frameCount} frames");
        var framesStart = r.Offset;

        // Every frame is read once now, so a bad one is found before the replay starts rather than in the middle of it.
        var report = new InputReport();
        var offset = framesStart;
        var hashes = false;
        for (var frame = 0; frame < frameCount; frame++)
            hashes |= FrameCodec.Read(body, ref offset, frame + 1, fixedLength, report, frame == 0).Digest is not null;
        if (offset != body.Length)
            throw new RecordingException($"the recording has {body.Length - offset} bytes after its {frameCount} frames");
        return new Recording
        {
            Build = build,
            ContentDigest = digest,
            Seed = seed,
            FixedFrameLength = fixedLength,
            LevelStartFrame = levelStart,
            EndReason = end,
            StartFiles = files,
            FrameCount = frameCount,
            Frames = body[framesStart..].ToArray(),
            HasStateHashes = hashes,
        };
    }

    /// <summary>A name of a file directly in the data folder: no folders, no links up, nothing hidden, nothing a file system reads specially.</summary>
    public static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' && name.AsSpan().IndexOfAny("/\\:\0") < 0 && !name.Any(char.IsControl);
}
