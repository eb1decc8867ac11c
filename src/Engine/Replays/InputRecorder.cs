using Stackfire.Engine.Input;
using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Replays;

/// <summary>
/// Records a run as it goes: the input report of every frame, taken where it enters the engine
/// (<see cref="InputSystem.Reported"/>, so the window's fingers and keys, the pad and the autoplay pilot's finger are all
/// in it), with the frame's length and, where the host passes one, its state hash. <see cref="Snapshot"/> gives the
/// recording so far at any time. A recorded frame costs a few bytes of a buffer that grows by doubling, and no other
/// allocation.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly Runtime _runtime;
    private readonly RecordingStart _start;
    private readonly ByteBuffer _frames = new();
    private readonly Action<InputReport> _onReported;
    private InputReport _report = new();
    private InputReport _previous = new();
    private bool _reported;
    private bool _first = true;
    private bool _disposed;

    public InputRecorder(Runtime runtime, RecordingStart start)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(start);
        _runtime = runtime;
        _start = start;
        _onReported = OnReported;
        runtime.Input.Reported += _onReported;
    }

    /// <summary>Frames recorded so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Recorded frames that carry a state hash.</summary>
    public int StateHashes { get; private set; }

    /// <summary>Bytes the recorded frames take.</summary>
    public int FrameBytes => _frames.Length;

    /// <summary>The first frame of the level being played (0-based count of frames before it), or -1.</summary>
    public long LevelStartFrame { get; set; } = -1;

    /// <summary>Records the frame the runtime has just run, with its state hash when <paramref name="digest"/> is given.</summary>
    public void AfterFrame(in StateDigest? digest = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (FrameCount >= RecordingFile.MaxFrames)
            return;
        if (!_reported)
            _report.Clear();
        FrameCodec.Write(_frames, _runtime.Time.UnscaledDeltaTime, _start.FixedFrameLength, _report, _first ? null : _previous, digest);
        (_previous, _report) = (_report, _previous);
        _reported = false;
        _first = false;
        FrameCount++;
        if (digest is not null)
            StateHashes++;
    }

    /// <summary>The recording of the frames so far, ending with <paramref name="endReason"/>.</summary>
    public Recording Snapshot(string endReason) => new()
    {
        Build = _start.Build,
        ContentDigest = _start.ContentDigest,
        Seed = _start.Seed,
        FixedFrameLength = _start.FixedFrameLength,
        StartFiles = _start.StartFiles,
        LevelStartFrame = LevelStartFrame,
        EndReason = endReason,
        FrameCount = FrameCount,
        Frames = _frames.Span.ToArray(),
        HasStateHashes = StateHashes > 0,
    };

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _runtime.Input.Reported -= _onReported;
    }

    private void OnReported(InputReport report)
    {
        _report.CopyFrom(report);
        _reported = true;
    }
}
