namespace Stackfire.Engine.Replays;

/// <summary>
/// What drove one run, enough to run it again: the build and content it ran on, its seed, the data folder's files as
/// they were when it started, and every frame's length and input report (with the state hash where the run was traced).
/// <see cref="RecordingFile"/> gives the file form. The frames stay encoded; <see cref="RecordingPlayer"/> decodes them one
/// at a time.
/// </summary>
public sealed class Recording
{
    /// <summary>The build the run ran on (version, commit and a digest of the game's assemblies).</summary>
    public required string Build { get; init; }

    /// <summary>SHA-256 of the content files the run loaded (<see cref="ContentDigest"/>).</summary>
    public required byte[] ContentDigest { get; init; }

    public required int Seed { get; init; }

    /// <summary>The frame length of a run on fixed frames (headless), or 0 when its frames came from the real clock (the window).</summary>
    public required float FixedFrameLength { get; init; }

    /// <summary>The files of the data folder when the run started, by name; a replay starts from them.</summary>
    public required IReadOnlyList<(string Name, byte[] Bytes)> StartFiles { get; init; }

    /// <summary>The first frame of the level that was being played when the recording was saved, or -1.</summary>
    public long LevelStartFrame { get; init; } = -1;

    /// <summary>How the recorded run ended ("3 level(s) completed", "saved with F9").</summary>
    public required string EndReason { get; init; }

    /// <summary>Frames recorded.</summary>
    public required int FrameCount { get; init; }

    /// <summary>The encoded frames (<see cref="FrameCodec"/>).</summary>
    internal byte[] Frames { get; init; } = [];

    /// <summary>True when some frames carry the recorded run's state hash.</summary>
    public bool HasStateHashes { get; init; }
}
