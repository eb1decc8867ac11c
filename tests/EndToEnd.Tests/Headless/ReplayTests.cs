/*
 * Records one autoplayed game in a fixture, then replays that recording in fresh processes and
 * judges them by exit code, output and the files they leave. The fixture runs the game once and
 * shares its paths and temporary folder with the tests, which read the recording but put altered
 * copies under new names. One test compares a full replay with the recorded run; the others alter
 * the recording, the content or the target folder and expect exit code 1 with a reason. Launches
 * go through LaunchOn, which names the log after the caller's label, so labels must differ within
 * the shared folder.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Stackfire.EndToEnd.Tests.Harness;
using Stackfire.Engine.Content;
using Stackfire.Engine.Tracing;
using static Stackfire.EndToEnd.Tests.Harness.DataFolderFiles;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>An autoplayed run of two levels, recorded once for the class; the tests replay it in other processes.</summary>
public sealed class RecordedRun : IDisposable
{
    /// <summary>
    /// Sets both the length of the recorded run and the expected results: with 2 levels the replay
    /// must report 2 completed and leave 2 * 2 = 4 progression events.
    /// </summary>
    public const int Levels = 2;

    public RecordedRun()
    {
        // Temp is ready here because property initializers run before the constructor body.
        Data = Temp.Sub("recorded");
        Recording = Temp.Sub("two-levels.sfrec");
        Trace = Temp.Sub("recorded.trace");
        // The exit code is kept rather than asserted, so that a test can fail with the run's own
        // output as its message.
        Result = ReplayTests.Launch(Temp, "recorded", "--autoplay", "--seed", "20261223", "--quit-after-levels", Levels.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Data, "--record", Recording, "--trace-state", Trace);
    }

    internal TempFolder Temp { get; } = new("replay");

    public string Data { get; }

    public string Recording { get; }

    public string Trace { get; }

    internal global::Stackfire.Tests.Shared.ChildProcess.Result Result { get; }

    public void Dispose() => Temp.Dispose();
}

/// <summary>
/// A recording replayed in another process plays the recorded run again: the same progress files byte for byte and the
/// same state after every frame. Recordings of another build, damaged ones, and replays into a folder in use are refused
/// with a reason.
/// </summary>
public sealed class ReplayTests(RecordedRun run) : IClassFixture<RecordedRun>
{
    /// <summary>
    /// Files that must be present after the recorded run. Without this list, two folders that both
    /// lacked a file would still compare as equal.
    /// </summary>
    private static readonly string[] s_progressKeys = ["castle_state", "player_coin_count", "game_level_index", "game_sound_on", "game_vibration_on"];

    /// <summary>
    /// Matched by exact name and left out of the byte comparison. A new file holding wall-clock
    /// times has to be added here, or the replay test will see it differ.
    /// </summary>
    private static readonly string[] s_timeStamped = ["SaveData", "SaveData_hash", "Analytics", "analytics_events.jsonl"];

    [Fact]
    public void RecordedAutoplay_ReplayedInAnotherProcess_LeavesTheSameProgressFilesAndStates()
    {
        Assert.True(run.Result.ExitCode == 0, run.Result.Output);
        var data = run.Temp.Sub("replayed");
        var trace = run.Temp.Sub("replayed.trace");

        var replay = Launch(run.Temp, "replayed", "--replay", run.Recording, "--data-dir", data, "--trace-state", trace);

        Assert.True(replay.ExitCode == 0, replay.Output);
        var recorded = StateTraceFile.Read(run.Trace);
        var replayed = StateTraceFile.Read(trace);
        Assert.Null(StateTraceFile.FirstDifference(recorded, replayed));
        // Equal counts rule out a replay that matched as far as it went but stopped early or ran
        // on.
        Assert.Equal(recorded.Count, replayed.Count);
        Assert.Equal(recorded[^1], replayed[^1]);
        Assert.Contains($"Replay: all {recorded.Count} recorded state hashes matched", replay.Output, StringComparison.Ordinal);
        Assert.Contains($"the recorded run ended by: {RecordedRun.Levels} level(s) completed", replay.Output, StringComparison.Ordinal);
        // Every progress file; the framework's stores and the events log carry wall-clock time stamps.
        var files = ProgressFiles(run.Data);
        // Comparing the names first catches extra files in the replay folder and lets the loop
        // below open every name in both folders.
        Assert.Equal(files, ProgressFiles(data));
        foreach (var key in s_progressKeys)
            Assert.Contains(key, files);
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(run.Data, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(data, file))), $"{file} differs");
        // The events log is not compared as bytes, so its progression events are compared by their
        // arguments alone, in the order they were logged.
        Assert.Equal(Progression(run.Data), Progression(data));
        Assert.Equal(2 * RecordedRun.Levels, Progression(data).Count);
    }

    [Fact]
    public void Recording_OfAnotherBuild_IsRefusedUnlessReplayedAnyway()
    {
        var other = run.Temp.Sub("other-build.sfrec");
        // WithBuild keeps length and checksum valid, so the refusal comes from the build string
        // and not from apparent damage.
        File.WriteAllBytes(other, WithBuild(File.ReadAllBytes(run.Recording), "0.0.9+0000000 (000000000000)"));

        var refused = Launch(run.Temp, "other-build", "--replay", other, "--data-dir", run.Temp.Sub("other-build"));
        var anyway = Launch(run.Temp, "anyway", "--replay", other, "--replay-anyway", "--data-dir", run.Temp.Sub("anyway"));

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("will not replay", refused.Output, StringComparison.Ordinal);
        Assert.Contains("recorded by build 0.0.9+0000000 (000000000000)", refused.Output, StringComparison.Ordinal);
        Assert.Contains("--replay-anyway", refused.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(run.Temp.Sub("other-build")), "a refused replay made its data folder");
        Assert.True(anyway.ExitCode == 0, anyway.Output);
        Assert.Contains("all the same (--replay-anyway)", anyway.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Recording_WithOtherContent_IsRefusedNamingTheContentUnlessReplayedAnyway()
    {
        // The content is changed in a full copy, since other launches use the original folder.
        var assets = run.Temp.Sub("assets");
        foreach (var file in Directory.EnumerateFiles(Resources.Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(assets, Path.GetRelativePath(Resources.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // A line feed more at the end of the first level: it loads as before, but it is other content.
        File.AppendAllText(Path.Combine(assets, "Resources", "Levels", "Level01.json"), "\n");

        var refused = LaunchOn(assets, run.Temp, "other-content", "--replay", run.Recording, "--data-dir", run.Temp.Sub("other-content"));
        var anyway = LaunchOn(assets, run.Temp, "other-content-anyway", "--replay", run.Recording, "--replay-anyway", "--data-dir", run.Temp.Sub("other-content-anyway"));

        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("it was recorded with other content", refused.Output, StringComparison.Ordinal);
        Assert.Contains(assets, refused.Output, StringComparison.Ordinal);
        // The same executable recorded and replays, so the content must be the reason given,
        // without a mention of the build.
        Assert.DoesNotContain("recorded by build", refused.Output, StringComparison.Ordinal);
        Assert.True(anyway.ExitCode == 0, anyway.Output);
        Assert.Contains("all the same (--replay-anyway)", anyway.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("cut short", "cut short: it has")]
    [InlineData("one byte changed", "checksum does not match")]
    [InlineData("a picture", "not a Stackfire recording")]
    public void Recording_Damaged_IsRefusedInOneLineWithoutAStackTrace(string damage, string expected)
    {
        var bytes = File.ReadAllBytes(run.Recording);
        // The cut uses integer arithmetic: 1000 bytes would keep the first 666, fewer than the
        // length stored in the header. The changed byte leaves the length right, so the checksum
        // has to catch it. The last case replaces the whole file with 16 unrelated bytes.
        var damaged = damage switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "one byte changed" => ChangeByte(bytes, bytes.Length / 2),
            _ => Convert.FromHexString("89504E470D0A1A0A0000000D49484452"),
        };
        var file = run.Temp.Sub($"{damage}.sfrec");
        File.WriteAllBytes(file, damaged);

        var result = Launch(run.Temp, damage, "--replay", file, "--data-dir", run.Temp.Sub(damage));

        Assert.Equal(1, result.ExitCode);
        Assert.Contains($"cannot replay '{file}': ", result.Output, StringComparison.Ordinal);
        Assert.Contains(expected, result.Output, StringComparison.Ordinal);
        // Lines of a .NET stack trace begin with this text, so its absence shows the error was
        // reported as a message.
        Assert.DoesNotContain("   at ", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void Replay_IntoAFolderWithFiles_IsRefusedAndLeavesThem()
    {
        var folder = run.Temp.Sub("in-use");
        Directory.CreateDirectory(folder);
        // A value the test can recognise afterwards: reading 900 again shows the refused replay
        // did not touch the file.
        WriteKey(folder, "player_coin_count", "900");

        var result = Launch(run.Temp, "in-use", "--replay", run.Recording, "--data-dir", folder);

        Assert.Equal(1, result.ExitCode);
        Assert.Contains("would overwrite what is there", result.Output, StringComparison.Ordinal);
        Assert.Equal(900, KeyInt(folder, "player_coin_count"));
    }

    /// <summary>
    /// Also called by the RecordedRun constructor, which is why it takes the folder as an argument
    /// and is not private.
    /// </summary>
    internal static global::Stackfire.Tests.Shared.ChildProcess.Result Launch(TempFolder temp, string name, params string[] args) =>
        LaunchOn(null, temp, name, args);

    /// <summary>A launch on the content folder <paramref name="assets"/> (STACKFIRE_ASSETS), or on the game's own when null.</summary>
    private static global::Stackfire.Tests.Shared.ChildProcess.Result LaunchOn(string? assets, TempFolder temp, string name, params string[] args)
    {
        var env = new Dictionary<string, string?>
        {
            ["DISPLAY"] = null,
            ["WAYLAND_DISPLAY"] = null,
            ["STACKFIRE_DATA_DIR"] = null,
            ["STACKFIRE_SAVE_DIGEST_KEY"] = null,
            ["STACKFIRE_ASSETS"] = assets,
        };
        return GameExecutable.Run(env, TimeSpan.FromSeconds(120), ["--headless", "--log-file", temp.Sub(name + ".log"), .. args]);
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the names are sorted ordinally to let two folders
    /// be compared as lists.
    /// </summary>
    private static List<string> ProgressFiles(string folder) =>
        [.. Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Where(f => !s_timeStamped.Contains(f)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Keeps the raw JSON of the arguments, so even a difference in number formatting or spacing
    /// counts as a change.
    /// </summary>
    private static List<string> Progression(string data) =>
        [.. Events(data).Where(e => e.Client == "GameAnalytics" && e.Call == "NewProgressionEvent").Select(e => e.Arguments.GetRawText())];

    private static byte[] ChangeByte(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a non-zero value is certain to change the byte, whatever it held: 0x00 becomes
        // 0x5A and 0x5A becomes 0x00.
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The recording with another build string, its length and checksum made right again, as another build would have written it.</summary>
    private static byte[] WithBuild(byte[] bytes, string build)
    {
        // Offset of the build string's two-byte length; the text follows at 28. The total file
        // length is a four-byte number at 22, and the last 32 bytes are a SHA-256 over everything
        // before them. These offsets must follow any change to the recording format.
        const int at = 26;
        var oldLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        var text = Encoding.UTF8.GetBytes(build);
        var body = new List<byte>(bytes[..at]);
        body.AddRange(BitConverter.GetBytes((ushort)text.Length));
        body.AddRange(text);
        // Resumes after the old string and drops the old checksum. With an old length of 40 the
        // rest starts at 26 + 2 + 40 = 68, and a new text of 28 bytes makes the file 12 bytes
        // shorter.
        body.AddRange(bytes[(at + 2 + oldLength)..^32]);
        var result = new byte[body.Count + 32];
        body.CopyTo(result);
        // Must come before the hash, which covers this field; the length counts the 32 checksum
        // bytes too.
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(22), result.Length);
        SHA256.HashData(result.AsSpan(0, body.Count), result.AsSpan(body.Count));
        return result;
    }
}
