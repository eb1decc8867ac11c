/*
 * Declares the command line as data: a list built once, when the type is first used, from the
 * `Flag` and `Value` factories, with `Needs` and `Excludes` each returning a copy that carries one
 * more rule. `LaunchOptionsParser.Parse` turns each entry into a parser symbol, checks the rules,
 * then folds the setters of the given options over a fresh `LaunchOptions`. The setters run in
 * table order, not in the order typed. `HelpText` reads the same entries for the usage text and
 * the README table. Rules refer to options by name, and a parse with arguments throws
 * `InvalidOperationException` if a name is missing or defined twice.
 */
using System.Globalization;
using static Stackfire.Desktop.CommandLine.LaunchOption;
using static Stackfire.Desktop.CommandLine.OptionGroup;

namespace Stackfire.Desktop.CommandLine;

/// <summary>
/// Every option of the command line, in the order the help lists them within their section. To add one: add its
/// property to <see cref="LaunchOptions"/> and one entry here (name, value, section, description, what it sets,
/// and any <see cref="LaunchOption.Needs"/> or <see cref="LaunchOption.Excludes"/>); the parser, the help and the
/// README check follow. A description is a lower-case phrase; what the option needs or excludes is added to it.
/// </summary>
internal static class LaunchOptionTable
{
    /// <summary>
    /// Each setter returns a copy of the options, and no two entries set the same property, so
    /// their order affects only the help and the order of conflict messages. An exclusion is
    /// written on one side only, which is enough: `--replay r --seed 5` is refused as "--replay
    /// uses the recorded seed; leave out --seed", whichever was typed first. Stating it on both
    /// sides would report it twice. Rules must use the full name, since aliases are not looked up.
    /// `SizeGiven` tells a typed size equal to the default from none. Invariant formatting keeps
    /// numbers in descriptions the same under every locale.
    /// </summary>
    public static readonly IReadOnlyList<LaunchOption> All =
    [
        Flag("--help", Play, "print this help and exit", o => o with { Help = true }) with { Alias = "-h" },
        Flag("--version", Play, "print the game's version and exit", o => o with { Version = true }),
        Flag("--demo", Play, "the built-in demo scene (a stack to topple, a gate, buttons) instead of the game",
            o => o with { Demo = true }),
        Value("--data-dir", "DIR", OptionValues.Path, Play,
            "folder for progress and settings (default: the per-user data folder, or STACKFIRE_DATA_DIR)",
            (o, v) => o with { DataDirectory = v }),
        Value("--size", "WxH", OptionValues.Size, Play,
            string.Create(CultureInfo.InvariantCulture, $"window size in pixels (default: as it was when last closed, at first {LaunchOptions.DefaultWidth}x{LaunchOptions.DefaultHeight})"),
            (o, v) => o with { Width = v.Width, Height = v.Height, SizeGiven = true }),

        Flag("--headless", Testing,
            "no window: silent renderer and audio, fixed 1/60 s frames stepped as fast as the machine allows",
            o => o with { Headless = true }),
        Flag("--autoplay", Testing,
            "a synthetic finger plays: starts the run, steers toward the better gates and the blocks, continues after each level",
            o => o with { Autoplay = true }),
        Value("--autoplay-pilot", "NAME", OptionValues.Pilot, Testing,
            "how the autoplay pilot plays: strong (the default) or weak (sees gates and stacks late, steers slowly and off the mark, takes the worse gate a third of the time)",
            (o, v) => o with { Pilot = v })
            .Needs("--autoplay"),
        Value("--seed", "N", OptionValues.WholeNumber, Testing, "seed of the game's random numbers",
            (o, v) => o with { Seed = v }),
        Value("--quit-after-levels", "N", OptionValues.WholeNumberFrom(1), Testing, "end the run after N completed levels",
            (o, v) => o with { QuitAfterLevels = v }),
        Value("--frames", "N", OptionValues.WholeNumberFrom(1), Testing, "end the run after N frames",
            (o, v) => o with { Frames = v }),
        Value("--screenshot", "PATH", OptionValues.Path, Testing,
            "save a PNG of the game area at --screenshot-at, or of the last frame",
            (o, v) => o with { ScreenshotPath = v })
            .Excludes("--headless", "needs the window"),
        Value("--screenshot-at", "SECONDS", OptionValues.SecondsFrom(0), Testing,
            "when to take the screenshot, in real seconds after start; the run ends after it",
            (o, v) => o with { ScreenshotAt = v })
            .Needs("--screenshot"),
        Value("--screenshots", "DIR", OptionValues.Path, Testing,
            "save a numbered series of PNGs into DIR while the run goes on",
            (o, v) => o with { ScreenshotDirectory = v })
            .Excludes("--headless", "needs the window"),
        Value("--screenshot-every", "S", OptionValues.SecondsFrom(LaunchOptions.MinScreenshotInterval), Testing,
            string.Create(CultureInfo.InvariantCulture, $"seconds between those screenshots (default {LaunchOptions.DefaultScreenshotInterval})"),
            (o, v) => o with { ScreenshotEvery = v })
            .Needs("--screenshots"),

        Value("--lookbook", "DIR", OptionValues.Path, Testing,
            "play a fixed seeded script in the window and save a PNG of each moment (start screen, hit, gate pass, jump, topple, castle filling, fireworks, level complete, settings, developer panel) and a contact sheet of them into DIR, then end",
            (o, v) => o with { Lookbook = v })
            .Excludes("--headless", "needs the window")
            .Excludes("--autoplay", "plays its own script")
            .Excludes("--replay", "plays its own script")
            .Excludes("--demo", "shows the game")
            .Excludes("--data-dir", "plays in a fresh data folder of its own"),
        Value("--record", "FILE", OptionValues.Path, Testing,
            "write what drove the run (seed, build, content digest, the data folder's files, every frame's input) into FILE when it ends",
            (o, v) => o with { Record = v })
            .Excludes("--demo", "records the game only"),
        Value("--replay", "FILE", OptionValues.Path, Testing,
            "play a recording back (headless as fast as the machine allows, in the window at real speed) in an empty data folder; it ends where the recorded run ended",
            (o, v) => o with { Replay = v })
            .Excludes("--autoplay", "plays the recorded input, the pilot's finger included")
            .Excludes("--seed", "uses the recorded seed")
            .Excludes("--record", "plays a recorded run already")
            .Excludes("--quit-after-levels", "ends where the recorded run ended")
            .Excludes("--demo", "plays the game's recordings only"),
        Flag("--replay-anyway", Testing,
            "play a recording made by another build or with other content all the same",
            o => o with { ReplayAnyway = true })
            .Needs("--replay"),
        Flag("--check-content", Content,
            "run every scene, template and settings file through the binder and the game's content rules, decode every sound and picture, print each fault, exit 1 if any",
            o => o with { CheckContent = true }),

        Flag("--report-startup", Diagnostics,
            "log the seconds from process start to the start screen's first frame, then end the run",
            o => o with { ReportStartup = true }),
        Value("--log-file", "PATH", OptionValues.Path, Diagnostics,
            @"the log file besides standard output (default: stackfire.log in the per-user log folder: $XDG_STATE_HOME/Stackfire, by default ~/.local/state/Stackfire, on Linux; %LOCALAPPDATA%\Stackfire\Logs on Windows; ~/Library/Logs/Stackfire on macOS)",
            (o, v) => o with { LogFile = v }),
        Value("--trace-state", "FILE", OptionValues.Path, Diagnostics,
            "write each frame's number and a hash of the simulation's state (bodies, runner, counts, scores, random numbers) into FILE",
            (o, v) => o with { TraceState = v }),
        Value("--trace-every", "N", OptionValues.WholeNumberFrom(1), Diagnostics,
            "write the state hash every N frames instead of every frame",
            (o, v) => o with { TraceEvery = v })
            .Needs("--trace-state"),
        Value("--level-report", "FILE", OptionValues.Path, Diagnostics,
            "write one line of JSON per completed level into FILE (blocks in the level and collected, gates taken, coins, upgrades bought, the castle, seconds), for balancing",
            (o, v) => o with { LevelReport = v })
            .Excludes("--demo", "reports the game's levels only"),
    ];
}
