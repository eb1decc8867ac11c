namespace Stackfire.Engine.Replays;

/// <summary>
/// What a recording holds about the start of its run: the build and the content (both worked out when a recording is
/// first made, so a run that is never saved does not pay for them), the seed, the clock and the data folder's files.
/// </summary>
public sealed class RecordingStart(Func<string> build, Func<byte[]> contentDigest, int seed, float fixedFrameLength, IReadOnlyList<(string Name, byte[] Bytes)> startFiles)
{
    private string? _build;
    private byte[]? _digest;

    public string Build => _build ??= build();

    public byte[] ContentDigest => _digest ??= contentDigest();

    public int Seed { get; } = seed;

    /// <summary>The frame length of fixed frames (headless), 0 for frames of the real clock (the window).</summary>
    public float FixedFrameLength { get; } = fixedFrameLength;

    public IReadOnlyList<(string Name, byte[] Bytes)> StartFiles { get; } = startFiles;
}
