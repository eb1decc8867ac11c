using System.Globalization;
using Stackfire.Desktop.CommandLine;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Replays;
using Stackfire.Engine.Services;
using Stackfire.Engine.Tracing;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// What the hosts do after every frame besides drawing: the state trace (<c>--trace-state</c>), the recording of the
/// run (<c>--record</c>, and always in the window, for F9), the replay's check against the recorded state hashes
/// (<c>--replay</c>) and the level report (<c>--level-report</c>). One state hash a frame serves the first three.
/// </summary>
internal sealed class RunTaps : IDisposable
{
    /// <summary>The folder of the data folder F9 saves recordings into.</summary>
    public const string ReplaysFolder = "Replays";

    private readonly RunTrace? _trace;
    private readonly InputRecorder? _recorder;
    private readonly string? _recordPath;
    private readonly RecordingPlayer? _player;

    /// <param name="runtime">The run's runtime, before its first frame.</param>
    /// <param name="options">The command line (its seed set).</param>
    /// <param name="trace">The state trace, if any.</param>
    /// <param name="player">The recording being replayed, if any: it becomes the input system's only source.</param>
    /// <param name="window">The run is in the window: it is recorded for F9 even without --record.</param>
    public RunTaps(Runtime runtime, LaunchOptions options, RunTrace? trace, RecordingPlayer? player, bool window)
    {
        _trace = trace;
        _player = player;
        if (player is not null)
        {
            runtime.Input.Playback = player;
            return;
        }
        if (options.Record is null && !window)
            return;
        var frameLength = runtime.Clock is Engine.Time.TestClock fixedClock ? fixedClock.FrameLength : 0f;
        var start = new RecordingStart(() => BuildIdentity.Current, () => ContentDigest.Of(Resources.Root), options.Seed ?? runtime.Random.Seed,
            frameLength, DataFolderSnapshot.Take(Platform.PersistentDataPath));
        var recorder = new InputRecorder(runtime, start);
        _recorder = recorder;
        _recordPath = options.Record;
        // A level is one load of the game scene: F9's recording notes where the level being played began.
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.BuildIndex == 1)
                recorder.LevelStartFrame = recorder.FrameCount;
        };
    }

    public RecordingPlayer? Player => _player;

    /// <summary>The level report, if any (the caller owns it and has it follow the runtime).</summary>
    public LevelReportFile? LevelReport { get; init; }

    /// <summary>Called after every frame the host steps.</summary>
    public void AfterFrame(Runtime runtime)
    {
        StateDigest? digest = null;
        if (_trace is { } trace && trace.IsDue(runtime.Time.FrameCount))
        {
            digest = runtime.State.Digest();
            trace.Write(digest.Value);
        }
        _recorder?.AfterFrame(digest);
        _player?.AfterFrame(runtime);
        LevelReport?.AfterFrame();
    }

    /// <summary>F9: saves the recording so far into Replays/ of the data folder, for a bug report; the log names the file.</summary>
    public void SaveForBugReport(Runtime runtime)
    {
        if (_recorder is null)
        {
            Log.Info(_player is null ? "F9: this run is not recorded" : "F9: a replay is not recorded again");
            return;
        }
        var name = "stackfire-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + RecordingFile.Extension;
        var path = Path.Combine(Platform.PersistentDataPath, ReplaysFolder, name);
        try
        {
            Engine.Saving.SafeFile.EnsureFolder(Path.GetDirectoryName(path)!);
            var recording = _recorder.Snapshot($"saved with F9 at frame {runtime.Time.FrameCount}");
            RecordingFile.Save(path, recording);
            var level = recording.LevelStartFrame >= 0 ? $"; the level being played began at frame {recording.LevelStartFrame + 1}" : "";
            Log.Info($"F9: the recording so far ({recording.FrameCount} frames{level}) is saved in {path}; play it with --replay");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"F9: the recording could not be saved in {path}: {ex.Message}");
        }
    }

    /// <summary>The run has ended for <paramref name="reason"/>: writes --record's file and reports how a replay went. Returns the exit status.</summary>
    public int End(string reason)
    {
        var status = 0;
        if (_recorder is not null && _recordPath is { } path)
        {
            try
            {
                var recording = _recorder.Snapshot(reason);
                RecordingFile.Save(path, recording);
                var hashes = _recorder.StateHashes > 0 ? $", {_recorder.StateHashes} with their state hash" : "";
                Log.Info($"Recording: {recording.FrameCount} frames{hashes} ({_recorder.FrameBytes} bytes of input) in {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Recording: {path} could not be written: {ex.Message}");
                status = 1;
            }
        }
        if (_player is { } player)
        {
            if (player.FirstDifference is { } d)
            {
                Log.Error($"Replay: the run went another way than the recorded one from frame {d.Recorded.Frame} on ({d.Recorded.DifferingParts(d.Replayed)} differ): recorded {d.Recorded}, replayed {d.Replayed}");
                status = 1;
            }
            else if (player.HashesCompared > 0)
            {
                Log.Info($"Replay: all {player.HashesCompared} recorded state hashes matched");
            }
            if (!player.IsFinished)
                Log.Info($"Replay: stopped after {player.FramesPlayed} of the recording's {player.Recording.FrameCount} frames");
        }
        return status;
    }

    public void Dispose() => _recorder?.Dispose();
}
