using Stackfire.Desktop.CommandLine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Replays;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// Before a replay starts: the recording is read and checked, its build and content compared with these (another
/// build or other content is refused unless --replay-anyway), and the data folder made as the recorded run found it.
/// </summary>
internal static class ReplayStart
{
    /// <summary>The options the replay runs with (the recorded seed, its data folder) and its player.</summary>
    /// <exception cref="StartupFailure">The recording cannot be played here; the message says why.</exception>
    public static (LaunchOptions Options, RecordingPlayer Player) Prepare(LaunchOptions options)
    {
        var path = options.Replay ?? throw new ArgumentException("no --replay", nameof(options));
        Recording recording;
        try
        {
            recording = RecordingFile.Load(path);
        }
        catch (Exception ex) when (ex is RecordingException or IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure($"Stackfire cannot replay '{path}': {ex.Message}");
        }

        var problems = new List<string>();
        if (recording.Build != BuildIdentity.Current)
            problems.Add($"it was recorded by build {recording.Build}, and this is build {BuildIdentity.Current}");
        var content = ContentDigest.Of(Resources.Root);
        if (!recording.ContentDigest.AsSpan().SequenceEqual(content))
            problems.Add($"it was recorded with other content (digest {Convert.ToHexStringLower(recording.ContentDigest)[..12]}…, this content's is {Convert.ToHexStringLower(content)[..12]}…, in {Resources.Root})");
        if (problems.Count > 0)
        {
            var what = string.Join("; ", problems);
            if (!options.ReplayAnyway)
                throw new StartupFailure($"Stackfire will not replay '{path}': {what}. It would not play as it was recorded; add --replay-anyway to play it all the same");
            Log.Warning($"Replay of '{path}' all the same (--replay-anyway): {what}; it may go another way than the recorded run");
        }

        var folder = options.DataDirectory ?? Path.Combine(Path.GetTempPath(), $"stackfire-replay-{Guid.NewGuid():N}");
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
            throw new StartupFailure($"Stackfire will not replay into '{folder}': a replay starts from the recorded run's data folder and would overwrite what is there; give an empty or new folder with --data-dir");
        try
        {
            DataFolderSnapshot.Restore(folder, recording.StartFiles);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new StartupFailure($"Stackfire cannot replay into '{folder}': {ex.Message}");
        }
        var levelStart = recording.LevelStartFrame >= 0 ? $"; its last level began at frame {recording.LevelStartFrame + 1}" : "";
        Log.Info($"Replay of '{path}': {recording.FrameCount} frames, seed {recording.Seed}, {(recording.FixedFrameLength > 0f ? "fixed frames" : "the window's frames")}, "
            + $"ended by \"{recording.EndReason}\"{levelStart}; data folder {folder} with {recording.StartFiles.Count} recorded file(s)"
            + (recording.HasStateHashes ? "; checking the recorded state hashes" : ""));
        return (options with { Seed = recording.Seed, DataDirectory = folder }, new RecordingPlayer(recording));
    }
}
