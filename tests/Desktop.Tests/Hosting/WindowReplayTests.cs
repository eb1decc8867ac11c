/*
 * Plays the game in a window on the fixture's X server, saves a recording with F9, replays it in a
 * headless process and compares the state traces of the two runs. The order matters: the game must
 * have exited before its log and trace are read, and the replay needs the path and frame count
 * that SavedLine takes from that log.
 */
using System.Text.RegularExpressions;
using Stackfire.Engine.Tracing;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// F9 in the window, pressed with real X input while the pilot plays: the recording it saves into Replays/ of the data
/// folder plays back headless in another process through the same states, frame for frame, as the window run went.
/// </summary>
public sealed partial class WindowReplayTests : IClassFixture<XvfbServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-xreplay-" + Guid.NewGuid().ToString("N"));
    private readonly string _data;

    public WindowReplayTests(XvfbServer x)
    {
        _x = x;
        _data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try
        {
            // A folder that cannot be deleted, or is already gone, must not turn a passed test
            // into a failed one.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void F9_WhileThePilotPlays_SavesARecordingThatReplaysHeadlessThroughTheSameStates()
    {
        Skip.If(_x.Display is null, _x.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        var windowTrace = Path.Combine(_dir, "window.trace");
        using var game = new RunningGame(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), _dir, Path.Combine(_dir, "game.log"), new Dictionary<string, string?>
        {
            ["DISPLAY"] = _x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = _data,
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
        }, "--autoplay", "--frames", "100000", "--trace-state", windowTrace);
        var x = new XTools(_x.Display!);
        Assert.True(game.WaitForLog("Sending event GameStarted", TimeSpan.FromSeconds(60)), game.Log() + game.Output);
        var window = x.WaitForWindow("Stackfire", TimeSpan.FromSeconds(10));
        Assert.True(window is not null, "no Stackfire window on the display");
        // Let the pilot start the run and shoot a while.
        Thread.Sleep(2500);

        // The interrupt may only follow once the log confirms the saving, or the game could end
        // before the key press is handled.
        x.Key(window, "F9");
        Assert.True(game.WaitForLog("F9: the recording so far", TimeSpan.FromSeconds(10)), game.Log());
        game.Interrupt();
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));

        var saved = SavedLine().Match(game.Log());
        Assert.True(saved.Success, game.Log());
        var frames = int.Parse(saved.Groups["frames"].Value, System.Globalization.CultureInfo.InvariantCulture);
        var recording = saved.Groups["path"].Value;
        Assert.Equal(Path.Combine(_data, "Replays"), Path.GetDirectoryName(recording));
        var replayTrace = Path.Combine(_dir, "replay.trace");
        // The replay gets no display and a data folder of its own, so it can lean neither on the X
        // server nor on what the window run left in its data folder, apart from the recording
        // named here.
        var replay = GameProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["STACKFIRE_DATA_DIR"] = null }, TimeSpan.FromSeconds(90),
            "--headless", "--replay", recording, "--data-dir", Path.Combine(_dir, "replayed"), "--log-file", Path.Combine(_dir, "replay.log"), "--trace-state", replayTrace);

        Assert.True(replay.ExitCode == 0, replay.Output);
        Assert.Contains($"Replay: all {frames} recorded state hashes matched", replay.Output, StringComparison.Ordinal);
        var inWindow = StateTraceFile.Read(windowTrace);
        var replayed = StateTraceFile.Read(replayTrace);
        // Only the replay's length is fixed to the recording. The window run went on from F9 until
        // the interrupt, so its trace may be longer, and the comparison concerns the frames both
        // have.
        Assert.Equal(frames, replayed.Count);
        Assert.Null(StateTraceFile.FirstDifference(inWindow, replayed));
        // The pilot was playing: its runner had moved along the level by the frame F9 saved.
        Assert.NotEqual(replayed[frames / 4].Game, replayed[^1].Game);
    }

    /// <summary>
    /// The path ends at ".sfrec;" and may hold no white space, so the temporary folder's path must
    /// have none either. From "(312 frames, …) is saved in /tmp/a.sfrec;" it takes 312 and
    /// /tmp/a.sfrec.
    /// </summary>
    [GeneratedRegex(@"F9: the recording so far \((?<frames>\d+) frames[^)]*\) is saved in (?<path>\S+\.sfrec);")]
    private static partial Regex SavedLine();
}
