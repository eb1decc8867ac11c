using System.Diagnostics;
using System.Text.RegularExpressions;
using Stackfire.EndToEnd.Tests.Harness;

namespace Stackfire.EndToEnd.Tests.Headless;

/// <summary>
/// The storage faults checked from outside, on the real executable: every file it changes, seen by strace,
/// is in the data folder or is the log file; a log that cannot be written (a device, a full disk) leaves
/// one notice and the game plays on; an empty data folder that cannot be written still plays a level.
/// </summary>
public sealed partial class HostileStorageTests : IDisposable
{
    private readonly TempFolder _scratch = new("storage");

    public void Dispose() => _scratch.Dispose();

    private static string? Tool(string name) =>
        new[] { "/usr/bin/", "/bin/", "/usr/sbin/", "/sbin/" }.Select(d => d + name).FirstOrDefault(File.Exists);

    private static (int ExitCode, string Output) Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not end within 120 s");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The arguments of <c>dotnet</c> for one level headless with autoplay, as a user starts it.</summary>
    private static string[] GameArgs(string data, string log) =>
        [GameExecutable.Path, "--headless", "--autoplay", "--seed", "20261223", "--quit-after-levels", "1", "--data-dir", data, "--log-file", log];

    [GeneratedRegex("""^(?<call>open|openat|openat2|creat|rename|renameat|renameat2|unlink|unlinkat|mkdir|mkdirat|rmdir|link|linkat|symlink|symlinkat|truncate|mknod|mknodat)\((?<args>.*)\)\s+=\s+(?<result>-?\d+)""")]
    private static partial Regex Syscall();

    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex Quoted();

    /// <summary>The paths a successful call changed (or opened for writing); none for a read-only open.</summary>
    internal static IEnumerable<string> ChangedPaths(string line)
    {
        var m = Syscall().Match(line);
        if (!m.Success || m.Groups["result"].Value.StartsWith('-'))
            yield break;
        var call = m.Groups["call"].Value;
        var args = m.Groups["args"].Value;
        if (call.StartsWith("open", StringComparison.Ordinal) && !Regex.IsMatch(args, "O_WRONLY|O_RDWR|O_CREAT|O_TRUNC|O_APPEND"))
            yield break;
        foreach (Match q in Quoted().Matches(args))
            yield return q.Groups[1].Value;
    }

    /// <summary>What the .NET runtime itself writes in any process: thread names, and its debugger and diagnostics pipes in /tmp.</summary>
    private static bool IsTheRuntimes(string path) =>
        Regex.IsMatch(path, @"^/proc/self/task/\d+/comm$") || path.StartsWith("/tmp/clr-debug-pipe-", StringComparison.Ordinal) || path.StartsWith("/tmp/dotnet-diagnostic-", StringComparison.Ordinal);

    [SkippableFact]
    public void Strace_OneLevel_ChangesNothingOutsideTheDataFolderAndTheLogFile()
    {
        var strace = Tool("strace");
        Skip.If(strace is null, "strace is not installed");
        var data = _scratch.Sub("data");
        var log = _scratch.Sub("logs/game.log");
        var traces = _scratch.Sub("trace");
        var (code, output) = Run(strace, ["-f", "-ff", "-qq", "-e", "trace=file,desc", "-o", traces, "dotnet", .. GameArgs(data, log)]);
        Skip.If(code != 0 && output.Contains("ptrace", StringComparison.Ordinal), "strace may not trace here: " + output);
        Assert.True(code == 0, output);
        Assert.Contains("level(s) completed", output, StringComparison.Ordinal);

        var changed = Directory.GetFiles(_scratch.Path, "trace.*").SelectMany(File.ReadLines).SelectMany(ChangedPaths).ToList();
        var outside = changed.Where(p => !(p == log || p == Path.GetDirectoryName(log) || p == data || p.StartsWith(data + "/", StringComparison.Ordinal) || IsTheRuntimes(p))).Distinct().ToList();

        Assert.True(outside.Count == 0, "written outside the data folder and the log file:\n" + string.Join("\n", outside));
        // The check sees the game's own writes: the progress keys, through their temporary files.
        Assert.Contains(changed, p => p.StartsWith(data + "/game_level_index.", StringComparison.Ordinal) && p.EndsWith(".~tmp", StringComparison.Ordinal));
        Assert.Contains(log, changed);
    }

    [SkippableFact]
    public void RenameFailingOnce_TheWriteIsTriedAgain_NothingIsLostOrLogged()
    {
        // Two games on one folder used one temporary name, and a write that failed once was dropped.
        var strace = Tool("strace");
        Skip.If(strace is null, "strace is not installed");
        var data = _scratch.Sub("data");
        var trace = _scratch.Sub("renames.txt");
        var (code, output) = Run(strace, ["-f", "-qq", "-o", trace, "-e", "trace=rename", "-e", "inject=rename:error=EBUSY:when=3", "dotnet", .. GameArgs(data, _scratch.Sub("game.log"))]);
        Skip.If(code != 0 && output.Contains("ptrace", StringComparison.Ordinal), "strace may not trace here: " + output);

        Assert.True(code == 0, output);
        var renames = File.ReadAllLines(trace);
        var failed = Assert.Single(renames, l => l.Contains("(INJECTED)", StringComparison.Ordinal));
        var target = Quoted().Matches(failed)[1].Groups[1].Value;
        var next = renames.SkipWhile(l => l != failed).Skip(1).First();
        Assert.EndsWith("\"" + target + "\") = 0", next, StringComparison.Ordinal);
        Assert.DoesNotContain("could not write", output, StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(data), f => f.EndsWith(".~tmp", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [InlineData("player_coin_count", "\uFEFF5000")]
    [InlineData("Analytics", "{\"userId\":\"\\\"0123456789abcdef\\\"\",\"_timestamp\":\"12/24/2026 15:10:13\",\"_v\":\"0\"}")]
    public void SaveFileThatCannotBeRead_IsLeftAsItIs_TheLevelIsPlayedAndSavedBesideIt(string file, string content)
    {
        // Before, a file that could not be read loaded as nothing, and the game's next save replaced it: a balance of
        // 5000 coins became the level's 120, and the player's analytics id a new one.
        // Every open of the file is refused as a file of mode 000 refuses another user; strace makes that hold for root too.
        var strace = Tool("strace");
        Skip.If(strace is null, "strace is not installed");
        var data = _scratch.Sub("data");
        Directory.CreateDirectory(data);
        var path = Path.Combine(data, file);
        File.WriteAllText(path, content);
        var stored = File.ReadAllBytes(path);

        var (code, output) = Run(strace, ["-f", "-qq", "-o", "/dev/null", "-P", path, "-e", "trace=openat", "-e", "inject=openat:error=EACCES", "dotnet", .. GameArgs(data, _scratch.Sub("game.log"))]);
        Skip.If(code != 0 && output.Contains("ptrace", StringComparison.Ordinal), "strace may not trace here: " + output);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("level(s) completed", output, StringComparison.Ordinal);
        Assert.Equal(stored, File.ReadAllBytes(path));
        Assert.Single(Regex.Matches(output, "could not write \"?" + file + "\"? \\(.*: " + file + " could not be read \\(Permission denied\\), so it is left as it is"));
        Assert.Equal([0xEF, 0xBB, 0xBF, .. "1"u8], File.ReadAllBytes(Path.Combine(data, "game_level_index")));
    }

    [Fact]
    public void ChangedPaths_ReadsTheCallsThatChangeFiles_AndPassesOverReads()
    {
        Assert.Equal(["/a/b.~tmp"], ChangedPaths("""openat(AT_FDCWD, "/a/b.~tmp", O_WRONLY|O_CREAT|O_EXCL|O_NOFOLLOW|O_CLOEXEC, 0666) = 129"""));
        Assert.Empty(ChangedPaths("""openat(AT_FDCWD, "/etc/passwd", O_RDONLY|O_CLOEXEC) = 3"""));
        Assert.Empty(ChangedPaths("""openat(AT_FDCWD, "/x", O_WRONLY|O_CREAT, 0666) = -1 EACCES (Permission denied)"""));
        Assert.Equal(["/d/k.1-2.~tmp", "/d/k"], ChangedPaths("""rename("/d/k.1-2.~tmp", "/d/k") = 0"""));
        Assert.Equal(["/d/.j"], ChangedPaths("""unlink("/d/.j") = 0"""));
    }

    [SkippableFact]
    public void LogFileIsADevice_OneNoticeAndTheLogGoesToStandardOutput_TheLevelIsPlayed()
    {
        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        var (code, output) = Run("dotnet", GameArgs(_scratch.Sub("data"), "/dev/full"));

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Single(Regex.Matches(output, "cannot write the log file '/dev/full'"));
        Assert.Contains("level(s) completed", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void FullDisk_UnderTheLogAndTheData_OneNoticeEach_TheLevelIsPlayed_Exit0()
    {
        // Before, the log's write failed, the launcher reported that through the same log, and the process aborted (signal 6).
        var mount = Tool("mount");
        Skip.If(mount is null || !OperatingSystem.IsLinux(), "a small file system is mounted with mount(8)");
        var disk = _scratch.Sub("disk");
        Directory.CreateDirectory(disk);
        var (mounted, why) = Run(mount, "-t", "tmpfs", "-o", "size=64k", "tmpfs", disk);
        Skip.If(mounted != 0, "cannot mount a 64 KB tmpfs here (root only): " + why);
        try
        {
            var data = Path.Combine(disk, "data");
            var log = Path.Combine(disk, "game.log");
            Directory.CreateDirectory(data);
            FillUp(Path.Combine(disk, "filler"));

            var (code, output) = Run("dotnet", GameArgs(data, log));

            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains("level(s) completed", output, StringComparison.Ordinal);
            Assert.Single(Regex.Matches(output, "cannot write the log file"));
            Assert.Contains("No space left on device", output, StringComparison.Ordinal);
        }
        finally
        {
            Run(Tool("umount") ?? "umount", disk);
        }
    }

    /// <summary>Writes <paramref name="path"/> until its file system has no room left.</summary>
    private static void FillUp(string path)
    {
        using var filler = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        try
        {
            for (var i = 0; i < 1024; i++)
                filler.Write(new byte[1024]);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void LinksAtTheTemporaryNamesTheGameTakesFirst_AreLeftAlone_EveryFileIsStillWritten()
    {
        // Before, a write gave up after nine taken names: with links at the first 64 of each file's names the
        // framework's store and the player's id were not saved that session ("could not write SaveData: File exists").
        Skip.IfNot(OperatingSystem.IsLinux(), "the game's process id is known before it starts only where the shell's exec keeps it");
        var data = _scratch.Sub("planted");
        Directory.CreateDirectory(data);
        var victim = _scratch.Sub("victim");
        File.WriteAllText(victim, "someone else's");
        string[] files = ["SaveData", "SaveData_hash", "Analytics", "analytics_events.jsonl", "game_level_index", "player_coin_count", "castle_state", "game_sound_on", "game_vibration_on"];
        // The shell plants the links under its own process id and then becomes the game: its id is the game's.
        var plant = "for n in $(seq 1 64); do for f in " + string.Join(' ', files) + "; do ln -s \"$1\" \"$0/$f.$$-$n.~tmp\" || exit 9; done; done; shift; exec dotnet \"$@\"";
        var (code, output) = Run("/bin/sh", ["-c", plant, data, victim, .. GameArgs(data, _scratch.Sub("game.log"))]);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("level(s) completed", output, StringComparison.Ordinal);
        Assert.DoesNotContain("could not write", output, StringComparison.Ordinal);
        Assert.Equal("someone else's", File.ReadAllText(victim));
        foreach (var f in new[] { "SaveData", "Analytics", "analytics_events.jsonl", "game_level_index", "player_coin_count", "castle_state" })
            Assert.True(File.Exists(Path.Combine(data, f)) && new FileInfo(Path.Combine(data, f)).LinkTarget is null, f + " was not written");
    }

    [SkippableFact]
    public void EmptyDataFolderThatCannotBeWritten_ALevelIsPlayed()
    {
        // Before, the events log's write threw inside the analytics start-up and the game scene never activated.
        var data = _scratch.Sub("readonly");
        Directory.CreateDirectory(data);
        var chattr = Tool("chattr");
        Skip.If(chattr is null || Run(chattr, "+i", data).ExitCode != 0, "chattr +i is not possible here (root on a file system with the immutable attribute)");
        try
        {
            var (code, output) = Run("dotnet", GameArgs(data, _scratch.Sub("game.log")));

            Assert.True(code == 0, $"exit {code}:\n{output}");
            Assert.Contains("level(s) completed", output, StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(data));
            Assert.Contains("could not write", output, StringComparison.Ordinal);
        }
        finally
        {
            Run(chattr!, "-i", data);
        }
    }
}
