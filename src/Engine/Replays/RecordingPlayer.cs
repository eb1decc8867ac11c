using Stackfire.Engine.Input;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tracing;

namespace Stackfire.Engine.Replays;

/// <summary>
/// Plays a recording back: as the runtime's clock it gives every frame its recorded length, and as the input system's
/// <see cref="InputSystem.Playback"/> it gives the frame's recorded report, so the runtime steps the recorded run again.
/// After each frame <see cref="AfterFrame"/> compares the state hash with the recorded one, where there is one, and
/// keeps the first frame that differs.
/// </summary>
public sealed class RecordingPlayer : IFrameClock, IInputSource
{
    private readonly Recording _recording;
    private readonly InputReport _current = new();
    private int _offset;
    private StateDigest? _expected;

    public RecordingPlayer(Recording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        _recording = recording;
    }

    public Recording Recording => _recording;

    /// <summary>Frames given out so far.</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Every recorded frame has been given out.</summary>
    public bool IsFinished => FramesPlayed >= _recording.FrameCount;

    /// <summary>Frames whose state hash was compared with the recorded one.</summary>
    public int HashesCompared { get; private set; }

    /// <summary>The first frame whose state differed from the recorded run's: both hashes; null while they agree.</summary>
    public (StateDigest Recorded, StateDigest Replayed)? FirstDifference { get; private set; }

    public double RealTime { get; private set; }

    /// <summary>The next recorded frame's length; after the last frame, the recording's fixed length (or a 60th of a second).</summary>
    public float Advance()
    {
        if (IsFinished)
        {
            _expected = null;
            var dt = _recording.FixedFrameLength > 0f ? _recording.FixedFrameLength : 1f / 60f;
            RealTime += dt;
            return dt;
        }
        var (length, digest) = FrameCodec.Read(_recording.Frames, ref _offset, FramesPlayed + 1, _recording.FixedFrameLength, _current, FramesPlayed == 0);
        _expected = digest;
        FramesPlayed++;
        RealTime += length;
        return length;
    }

    /// <summary>The report of the frame being run (after the last frame, the last one again).</summary>
    public void Report(InputReport report) => report.CopyFrom(_current);

    /// <summary>Compares the frame just run with the recorded state hash, if the recording holds one for it.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (_expected is not { } expected)
            return;
        HashesCompared++;
        if (FirstDifference is not null)
            return;
        var actual = runtime.State.Digest();
        if (actual != expected)
            FirstDifference = (expected, actual);
    }
}
