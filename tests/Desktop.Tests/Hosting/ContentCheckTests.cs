/*
 * Runs the game as a child process against the shipped assets and against damaged copies of them.
 * Each row of the breakage table holds an action that damages a fresh copy and the texts to look
 * for afterwards. The main test makes the copies in parallel, runs the content check and then a
 * headless game on each, and judges the collected results in one loop at the end. Copies, logs and
 * data folders live under one temporary folder per test instance, which Dispose removes.
 */
using System.Text.RegularExpressions;
using Stackfire.Engine.Content;
using Stackfire.Tests.Shared;

namespace Stackfire.Desktop.Tests.Hosting;

/// <summary>
/// Broken content as a player of the executable meets it, one fault per copy of the shipped assets folder:
/// --check-content exits 1 with a line naming the file (and the object, component and field where there are
/// any), and the game itself, run headless, stops on the same fault with status 1 within a bounded number of
/// frames, instead of running on without a level or crashing. Sounds and pictures are faults of the check; the
/// game plays on without them.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>The headless run's bound: the splash takes 3.5 s (210 frames), a level well under 4,000.</summary>
    private const int Frames = 4000;

    /// <summary>
    /// xUnit creates a new instance for each test, so the GUID keeps tests that run side by side
    /// out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stackfire-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so a test that wrote nothing still ends cleanly. A file still held open
            // also leaves the folder behind without failing the test.
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void CheckContent_ShippedContent_ReportsNoFaultsAndExits0()
    {
        // Runs on the shipped folder itself rather than a copy; only the log and the data folder
        // go to the temporary folder.
        var result = Check(Resources.Root, "shipped");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains(": no faults", result.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// One broken copy: what breaks it, the start of the check's fault line, and what the headless run stops on
    /// (null: the game plays a level, with <see cref="Warning"/> logged once when given).
    /// </summary>
    public sealed record Breakage(string Name, Action<string> Break, string Check, string? Run, string? Warning = null);

    private const string Game = "Scenes/Game.json";
    private const string Level = "Resources/Levels/Level01.json";

    /// <summary>
    /// Makes a row that damages one text file by a regular expression. The replacement may use
    /// groups, as the duplicate key row does with $1 to repeat the reward it found. It takes no
    /// warning text, so rows that look for one call the constructor directly.
    /// </summary>
    private static Breakage Edit(string name, string file, string pattern, string replacement, string check, string? run) =>
        new(name, assets => Replace(assets, file, pattern, replacement), check, run);

    /// <summary>
    /// Check has to follow "[error] " at the start of a line, while Run may stand anywhere in the
    /// game's error line, so Run can be the shorter text where the two wordings part. A null Run
    /// turns the expectation round: the game must finish a level. Patterns have to match the
    /// shipped content; "Mass": 1\b, for example, takes 1 but not 10.
    /// </summary>
    private static readonly Breakage[] s_breakages =
    [
        Edit("broken reference", Game, "\"CastleBuilder/CastleRoot\"", "\"CastleBuilder/Nowhere\"",
            "Scenes/Game.json: object 'CastleBuilder', component CastleBuilder, field 'CastleRoot': ",
            "Scenes/Game.json: object 'CastleBuilder', component CastleBuilder, field 'CastleRoot': "),
        Edit("misspelt field", Level, "\"LevelReward\"", "\"LevelRewrad\"",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelRewrad': ",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelRewrad': "),
        Edit("value of the wrong type", Level, "\"LevelSpeed\": [0-9.]+", "\"LevelSpeed\": \"fast\"",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelSpeed': ",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelSpeed': "),
        // A rule only the check knows: the game pays no bonus for a castle without one, and plays on.
        Edit("game rule: fewer castle bonuses than castles", Game, "\"CastleBonus\": \\[[^\\]]*\\]", "\"CastleBonus\": [150]",
            "Scenes/Game.json: object 'CastleBuilder', component CastleBuilder, field 'CastleBonus': expected a bonus for each of the", null),
        new("a level nested deeper than the reader allows", assets => Nest(assets, Level, 40),
            "Resources/Levels/Level01.json: expected objects and arrays nested at most 64 deep",
            "Resources/Levels/Level01.json: expected objects and arrays nested at most 64 deep"),
        Edit("'..' in LevelPaths", Game, "\"Levels/Level01\"", "\"../Scenes/Game\"",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected a resource path inside Resources/",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected a resource path inside Resources/"),
        Edit("absolute path in LevelPaths", Game, "\"Levels/Level01\"", "\"/etc/passwd\"",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected a resource path inside Resources/",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected a resource path inside Resources/"),
        Edit("a level path naming nothing", Game, "\"Levels/Level01\"", "\"Levels/Level99\"",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected the resource path of a template, found \"Levels/Level99\", which names no file",
            "Scenes/Game.json: object 'GameManager', component GameManager, field 'LevelPaths[0]': expected the resource path of a template, found \"Levels/Level99\""),
        Edit("System.IO.File as a component", Level, "\"type\": \"LevelManager\"", "\"type\": \"System.IO.File\"",
            "Resources/Levels/Level01.json: object 'Level01', component System.IO.File, field 'type': expected the name of a component type",
            "Resources/Levels/Level01.json: object 'Level01', component System.IO.File, field 'type': expected the name of a component type"),
        Edit("System.Diagnostics.Process as a component", Level, "\"type\": \"LevelManager\"", "\"type\": \"System.Diagnostics.Process\"",
            "Resources/Levels/Level01.json: object 'Level01', component System.Diagnostics.Process, field 'type': ",
            "Resources/Levels/Level01.json: object 'Level01', component System.Diagnostics.Process, field 'type': "),
        Edit("the engine's Runtime as a component", Level, "\"type\": \"LevelManager\"", "\"type\": \"Stackfire.Engine.Runtime\"",
            "Resources/Levels/Level01.json: object 'Level01', component Stackfire.Engine.Runtime, field 'type': ",
            "Resources/Levels/Level01.json: object 'Level01', component Stackfire.Engine.Runtime, field 'type': "),
        Edit("an int field over Int32", Level, "\"LevelReward\": [0-9]+", "\"LevelReward\": 3000000000",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelReward': expected a whole number (Int32), found number 3000000000, which is out of range",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelReward': expected a whole number (Int32), found number 3000000000, which is out of range"),
        Edit("a duplicate key", Level, "\"LevelReward\": ([0-9]+)", "\"LevelReward\": $1, \"LevelReward\": $1",
            "Resources/Levels/Level01.json: expected valid JSON: Property with the name 'LevelReward' already exists",
            "Resources/Levels/Level01.json: expected valid JSON: Property with the name 'LevelReward' already exists"),
        Edit("NaN in a float field", Level, "\"LevelSpeed\": [0-9.]+", "\"LevelSpeed\": NaN",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelSpeed': expected a number (Single), found number NaN, which is not a finite Single",
            "Resources/Levels/Level01.json: object 'Level01', component LevelManager, field 'LevelSpeed': expected a number (Single), found number NaN"),
        Edit("1e999 in a float field", Level, "\"Mass\": 1\\b", "\"Mass\": 1e999",
            "Resources/Levels/Level01.json: object 'Level01/Content/F0/Block0', component Rigidbody, field 'Mass': expected a number (Single), found number Infinity",
            "Resources/Levels/Level01.json: object 'Level01/Content/F0/Block0', component Rigidbody, field 'Mass': expected a number (Single), found number Infinity"),
        Edit("NaN as the projectile's radius", "Resources/Projectiles/Projectile.json", "\"Radius\": [0-9.]+", "\"Radius\": NaN",
            "Resources/Projectiles/Projectile.json: object 'Projectile', component SphereCollider, field 'Radius': ",
            "Resources/Projectiles/Projectile.json: object 'Projectile', component SphereCollider, field 'Radius': "),
        Edit("an empty build list", "Scenes/BuildList.json", "\\[[^\\]]*\\]", "[]",
            "Scenes/BuildList.json, field 'scenes': expected at least one scene name",
            "Scenes/BuildList.json, field 'scenes': expected at least one scene name"),
        Edit("a build list without the game scene", "Scenes/BuildList.json", "\\[[^\\]]*\\]", "[\"Startup\"]",
            "Scenes/Startup.json: object 'SceneLoader', component Corvanth.Lite.Bootstrap.SceneLoader, field '_sceneToLoad': expected the build index of a scene in Scenes/BuildList.json (0 to 0), found 1",
            "Scenes/Startup.json: object 'SceneLoader', component Corvanth.Lite.Bootstrap.SceneLoader, field '_sceneToLoad': expected the build index of a scene"),
        new("a FIFO in the first level's place", assets => Fifo(assets, Level),
            "Resources/Levels/Level01.json: expected a regular file, found a special file (a FIFO, a device or a socket)",
            "Resources/Levels/Level01.json: expected a regular file, found a special file (a FIFO, a device or a socket)"),
        new("the first level a link out of the assets folder", assets => LinkOut(assets, Level),
            "Resources/Levels/Level01.json: expected a file inside the assets folder, found a link to",
            "Resources/Levels/Level01.json: expected a file inside the assets folder, found a link to"),
        new("the first level larger than a content file may be", assets => Huge(assets, Level),
            "Resources/Levels/Level01.json: expected a file of at most 128 MiB",
            "Resources/Levels/Level01.json: expected a file of at most 128 MiB"),
        new("a sound that is no WAV", assets => Garbage(assets, "Resources/Sounds/Shot.wav"),
            "Resources/Sounds/Shot.wav: expected a sound the game can play: the file is not a RIFF/WAVE file", null,
            Warning: "Resources/Sounds/Shot.wav cannot be read as an AudioClip and is left out"),
        new("a sound without its data", assets => Cut(assets, "Resources/Sounds/Shot.wav", 36),
            "Resources/Sounds/Shot.wav: expected a sound the game can play: the file has no data chunk", null,
            Warning: "Resources/Sounds/Shot.wav cannot be read as an AudioClip and is left out: audio clip 'Shot' has no data chunk"),
        new("a picture that is no PNG", assets => Garbage(assets, "Resources/Icons/Coin.png"),
            "Resources/Icons/Coin.png: expected a PNG picture the game can show; the file does not start with the PNG signature", null),
    ];

    [SkippableFact]
    public async Task CheckContentAndHeadlessRun_CopyWithOneThingBroken_BothNameTheFaultAndExit1()
    {
        // Why is null when special files can be made here; otherwise it is the reason shown for
        // the skip. The whole table is skipped then, not just the FIFO row.
        Skip.IfNot(SpecialFiles.Why is null, SpecialFiles.Why);
        // Each copy is its own pair of processes, four copies at a time.
        using var gate = new SemaphoreSlim(4);
        // ToList starts the tasks at once, and the semaphore holds back all but four. The index i
        // gives each copy its own folder, log and data names, so no two rows write to the same
        // place.
        var runs = s_breakages.Select((b, i) => Task.Run(async () =>
        {
            await gate.WaitAsync();
            try
            {
                var assets = BrokenCopy(b, $"copy{i}");
                // The tuple is evaluated left to right, so the check ends before the game starts
                // on the same copy. An exception here or in BrokenCopy still releases the gate in
                // the finally block and comes out of Task.WhenAll.
                return (Breakage: b, Check: Check(assets, $"copy{i}"), Run: Play(assets, $"copy{i}"));
            }
            finally
            {
                gate.Release();
            }
        })).ToList();
        var results = await Task.WhenAll(runs);

        // Faults are gathered rather than asserted one by one, so a single run reports every row
        // that went wrong, with its output.
        var failures = new List<string>();
        foreach (var (b, check, run) in results)
        {
            var errors = check.Output.Split('\n').Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
            // Three things are needed: exit code 1, a line that begins with the row's fault, and a
            // last error line holding the "fault(s)" count. The order of the tests matters: with
            // no error lines, Any is false and the condition is already true, so errors[^1] is not
            // reached on an empty list.
            if (check.ExitCode != 1 || !errors.Any(e => e.StartsWith("[error] " + b.Check, StringComparison.Ordinal)) || !errors[^1].Contains("fault(s)", StringComparison.Ordinal))
                failures.Add($"{b.Name}: --check-content exited {check.ExitCode} without the line \"{b.Check}\"\n{check.Output}");
            if (b.Run is { } stop)
            {
                // One line on standard error: "Stackfire cannot start: …" or "cannot go on: …", holding the fault.
                var line = run.Error.Trim();
                // A line break left after trimming means more than one line was printed, which
                // fails even when the right fault is among them. Only when this passes is the
                // frame looked at: "is not < Frames" is true for null as well as for 4000 and
                // above, so a run that gives no stopping point fails too.
                if (run.ExitCode != 1 || line.Contains('\n', StringComparison.Ordinal) || !line.StartsWith("Stackfire cannot ", StringComparison.Ordinal)
                    || !line.Contains(stop, StringComparison.Ordinal))
                    failures.Add($"{b.Name}: the headless run exited {run.ExitCode} without the one line naming \"{stop}\"\n{run.Output}");
                else if (StoppedAt(run.Output) is not < Frames)
                    failures.Add($"{b.Name}: the headless run went on to frame {StoppedAt(run.Output)} before it stopped\n{run.Output}");
                // Tested apart from the chain above, so a run that names the right fault but also
                // prints a stack frame, recognised by "   at ", is still reported.
                if (run.Output.Contains("   at ", StringComparison.Ordinal) || run.Output.Contains("unexpected error", StringComparison.Ordinal))
                    failures.Add($"{b.Name}: the headless run crashed or printed a stack trace\n{run.Output}");
            }
            else
            {
                // Without a Run text the damage must not stop the game: it has to exit with 0 and
                // report exactly one completed level.
                if (run.ExitCode != 0 || !run.Output.Contains("(1 level(s) completed)", StringComparison.Ordinal))
                    failures.Add($"{b.Name}: the game did not play a level (exit {run.ExitCode})\n{run.Output}");
                // Counts lines that both start with "[warning]" and hold the row's text. With no
                // Warning the count is 0 and is not judged, as for the picture that is no PNG.
                var warnings = run.Output.Split('\n').Count(l => l.StartsWith("[warning]", StringComparison.Ordinal) && b.Warning is not null && l.Contains(b.Warning, StringComparison.Ordinal));
                // Exactly one is required: 0 means the damage went unnoticed, and 2 or more means
                // it was logged again, for example at each use of the sound.
                if (b.Warning is not null && warnings != 1)
                    failures.Add($"{b.Name}: {warnings} warnings \"{b.Warning}\", expected one\n{run.Output}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    /// <summary>The frame the run stopped on a content fault at; 0 when the start-up refused the content before any frame.</summary>
    private static int? StoppedAt(string output)
    {
        // "after 210 frames" gives 210. The frame count is looked for first, and the start-up
        // message only when it is absent.
        if (Regex.Match(output, @"Headless run stopped on a content fault after (\d+) frames") is { Success: true } m)
            return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Null means that neither message was found, which the caller treats as a failure, unlike
        // 0.
        return output.Contains("Stackfire cannot start: the content in ", StringComparison.Ordinal) ? 0 : null;
    }

    [Fact]
    public void CheckContent_NoAssetsFolder_IsAFaultAndExits1()
    {
        // Nothing creates this folder, so the path is sure to be missing; the GUID in _dir rules
        // out a leftover from an earlier run.
        var missing = Path.Combine(_dir, "no-assets-here");

        var result = Check(missing, "missing");

        Assert.True(result.ExitCode == 1, result.Output);
        // The missing path has to be named on standard error, whereas the faults inside a content
        // folder are looked for in Output.
        Assert.Contains(missing, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("no faults", result.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The name keeps the log files of parallel checks apart, and its "-check" ending keeps this
    /// log from being overwritten by the game's run on the same copy.
    /// </summary>
    private ChildProcess.Result Check(string assets, string name) =>
        GameProcess.Run(Environment(assets, name), TimeSpan.FromSeconds(90), "--check-content", "--log-file", Path.Combine(_dir, name + "-check.log"));

    /// <summary>
    /// The fixed seed and autoplay let the game play without input. It ends after one completed
    /// level, or at the frame limit if none is completed, so a game that merely idles cannot pass
    /// for one that played. The 90 seconds bound the process in real time.
    /// </summary>
    private ChildProcess.Result Play(string assets, string name) =>
        GameProcess.Run(Environment(assets, name), TimeSpan.FromSeconds(90),
            "--headless", "--autoplay", "--seed", "1", "--quit-after-levels", "1", "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--log-file", Path.Combine(_dir, name + "-run.log"));

    /// <summary>
    /// Check and Play pass the same name for a copy and so share one data folder, which the check
    /// may already have used when the game starts. Lying under _dir, it is removed with the rest.
    /// </summary>
    private Dictionary<string, string?> Environment(string assets, string name) => new()
    {
        ["STACKFIRE_ASSETS"] = assets,
        ["STACKFIRE_DATA_DIR"] = Path.Combine(_dir, name + "-data"),
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    private string BrokenCopy(Breakage b, string name)
    {
        var copy = Path.Combine(_dir, name);
        // The copy comes first and only then the damage, so the shipped assets stay intact for the
        // other rows and tests.
        AssetsCopy.Copy(Resources.Root, copy);
        b.Break(copy);
        return copy;
    }

    private static void Replace(string assets, string file, string pattern, string replacement)
    {
        var target = Path.Combine(assets, file);
        var text = File.ReadAllText(target);
        // The count of 1 changes the first match only, which keeps it to one fault per copy even
        // where a field such as Mass occurs many times.
        var changed = new Regex(pattern).Replace(text, replacement, 1);
        // Guards the table against changes in the shipped content: a pattern that no longer
        // matches would leave the copy whole, and the row would then fail for a misleading reason.
        // A replacement equal to the text it replaces is caught too.
        Assert.True(changed != text, $"the pattern {pattern} is not in {file}");
        File.WriteAllText(target, changed);
    }

    /// <summary>Puts a chain of <paramref name="generations"/> nested children under the template's root.</summary>
    private static void Nest(string assets, string file, int generations)
    {
        var nested = "{ \"name\": \"N\" }";
        // Each turn wraps the text in one object and one array, adding two levels. With 40
        // generations the chain is 1 + 2 * 40 = 81 deep, past the limit of 64 before the levels
        // around it are counted.
        for (var i = 0; i < generations; i++)
            nested = "{ \"name\": \"N\", \"children\": [ " + nested + " ] }";
        // Doubling "$" keeps the regex replacement from reading it as a group reference. The
        // trailing comma puts the chain ahead of the existing children, so the array must already
        // hold at least one, or the JSON would be malformed instead of too deep.
        Replace(assets, file, "\"children\": \\[", "\"children\": [ " + nested.Replace("$", "$$", StringComparison.Ordinal) + ", ");
    }

    private static void Fifo(string assets, string file)
    {
        // The path has to be free first, as a FIFO cannot be made where a file already exists.
        File.Delete(Path.Combine(assets, file));
        SpecialFiles.MakeFifo(Path.Combine(assets, file));
    }

    /// <summary>The file becomes a link to an unchanged copy of itself outside the assets folder.</summary>
    private static void LinkOut(string assets, string file)
    {
        // For a copy in "copy19" this is "copy19-outside.json" beside it, still under _dir and so
        // cleaned up, yet outside the assets folder. The path must not end in a separator, or both
        // parts would come out differently.
        var outside = Path.Combine(Path.GetDirectoryName(assets)!, Path.GetFileName(assets) + "-outside.json");
        // Moving rather than copying frees the old path for the link. The level's content stays
        // valid, so the link is the only thing to complain about.
        File.Move(Path.Combine(assets, file), outside);
        File.CreateSymbolicLink(Path.Combine(assets, file), outside);
    }

    private static void Huge(string assets, string file)
    {
        using var stream = File.OpenWrite(Path.Combine(assets, file));
        // One byte over the limit is the smallest size that must be refused. Setting the length
        // extends the file without writing the data from here, and the level's own text stays at
        // its start.
        stream.SetLength(ContentFiles.MaxBytes + 1);
    }

    /// <summary>
    /// A fixed pattern, so each run sees the same bytes: it begins 11, 48, 85, 122, and the cast
    /// wraps values above 255. It matches neither the "RIFF" nor the PNG signature, whose first
    /// bytes are 82 and 137.
    /// </summary>
    private static void Garbage(string assets, string file) =>
        File.WriteAllBytes(Path.Combine(assets, file), [.. Enumerable.Range(0, 256).Select(i => (byte)(i * 37 + 11))]);

    private static void Cut(string assets, string file, int length)
    {
        // A length of 36 keeps the 12-byte RIFF header and a 24-byte format chunk, so the file
        // still looks like a WAV but ends where the data chunk would begin. A length beyond the
        // end of the file would throw.
        var bytes = File.ReadAllBytes(Path.Combine(assets, file));
        File.WriteAllBytes(Path.Combine(assets, file), bytes[..length]);
    }
}
