/*
 * Feeds argument lists to the launch option parser and compares the outcome with a whole options
 * record or a whole list of problems. Two tables of rows carry most of the cases, and a further
 * test reads those same tables to make sure that no option of the command line was left out of
 * them. The last tests pass Parse a small option table of their own, to try its rules apart from
 * the real options. Two kinds of failure are kept apart: UsageException for what the user typed,
 * InvalidOperationException for a badly declared table.
 */
using Stackfire.Desktop.CommandLine;

namespace Stackfire.Desktop.Tests.CommandLine;

/// <summary>
/// Argument lists and what they give: the options they set, or every problem the user is told about. Every option
/// of the table has rows for its valid values, its bad and missing values, and the options it needs or excludes.
/// </summary>
public class LaunchOptionsParserTests
{
    /// <summary>
    /// The starting point of the expected records: a row names only what its arguments change, so
    /// an option that also altered some other property would fail the comparison. Companion values
    /// are spelled out where they matter. For example, "--screenshots shots" alone must give
    /// ScreenshotEvery = 2, and "--trace-state trace.txt" alone must give TraceEvery = 1.
    /// </summary>
    private static readonly LaunchOptions s_defaults = new();

    // The options are internal, so the rows carry them as objects; record equality compares every property.
    public static TheoryData<string[], object> Valid => new()
    {
        { [], s_defaults },
        { ["--help"], s_defaults with { Help = true } },
        { ["-h"], s_defaults with { Help = true } },
        { ["--version"], s_defaults with { Version = true } },
        { ["--demo"], s_defaults with { Demo = true } },
        { ["--data-dir", "/tmp/d"], s_defaults with { DataDirectory = "/tmp/d" } },
        { ["--data-dir", "a folder with spaces"], s_defaults with { DataDirectory = "a folder with spaces" } },
        { ["--data-dir", "-odd"], s_defaults with { DataDirectory = "-odd" } },
        { ["--data-dir=/tmp/e"], s_defaults with { DataDirectory = "/tmp/e" } },
        { ["--size", "720x1280"], s_defaults with { Width = 720, Height = 1280, SizeGiven = true } },
        { ["--size", "90X160"], s_defaults with { Width = 90, Height = 160, SizeGiven = true } },
        { ["--size", "8192x8192"], s_defaults with { Width = 8192, Height = 8192, SizeGiven = true } },
        { ["--headless"], s_defaults with { Headless = true } },
        { ["--headless", "--headless"], s_defaults with { Headless = true } },
        { ["--autoplay"], s_defaults with { Autoplay = true } },
        { ["--autoplay", "--autoplay-pilot", "weak"], s_defaults with { Autoplay = true, Pilot = PilotProfile.Weak } },
        { ["--autoplay-pilot=WEAK", "--autoplay"], s_defaults with { Autoplay = true, Pilot = PilotProfile.Weak } },
        { ["--autoplay", "--autoplay-pilot", "weak", "--autoplay-pilot", "strong"], s_defaults with { Autoplay = true, Pilot = PilotProfile.Strong } },
        { ["--seed", "-42"], s_defaults with { Seed = -42 } },
        { ["--seed", "+7"], s_defaults with { Seed = 7 } },
        { ["--seed", "2147483647"], s_defaults with { Seed = int.MaxValue } },
        { ["--seed", "1", "--seed", "2"], s_defaults with { Seed = 2 } },
        { ["--quit-after-levels", "1"], s_defaults with { QuitAfterLevels = 1 } },
        { ["--frames", "120"], s_defaults with { Frames = 120 } },
        { ["--screenshot", "out.png"], s_defaults with { ScreenshotPath = "out.png" } },
        { ["--screenshot", "out.png", "--screenshot-at", "2.5"], s_defaults with { ScreenshotPath = "out.png", ScreenshotAt = 2.5 } },
        { ["--screenshot-at", "0", "--screenshot", "out.png"], s_defaults with { ScreenshotPath = "out.png", ScreenshotAt = 0 } },
        { ["--screenshot", "out.png", "--screenshot-at", "1e1"], s_defaults with { ScreenshotPath = "out.png", ScreenshotAt = 10 } },
        { ["--screenshots", "shots"], s_defaults with { ScreenshotDirectory = "shots", ScreenshotEvery = 2 } },
        { ["--screenshots", "shots", "--screenshot-every", "0.5"], s_defaults with { ScreenshotDirectory = "shots", ScreenshotEvery = 0.5 } },
        { ["--screenshot-every", "0.1", "--screenshots", "shots"], s_defaults with { ScreenshotDirectory = "shots", ScreenshotEvery = 0.1 } },
        { ["--check-content"], s_defaults with { CheckContent = true } },
        { ["--report-startup"], s_defaults with { ReportStartup = true } },
        { ["--log-file", "x.log"], s_defaults with { LogFile = "x.log" } },
        { ["--trace-state", "trace.txt"], s_defaults with { TraceState = "trace.txt", TraceEvery = 1 } },
        { ["--trace-every", "10", "--trace-state", "trace.txt"], s_defaults with { TraceState = "trace.txt", TraceEvery = 10 } },
        { ["--level-report", "levels.jsonl"], s_defaults with { LevelReport = "levels.jsonl" } },
        { ["--level-report", "levels.jsonl", "--replay", "run.sfrec"], s_defaults with { LevelReport = "levels.jsonl", Replay = "run.sfrec" } },
        { ["--record", "run.sfrec", "--autoplay"], s_defaults with { Record = "run.sfrec", Autoplay = true } },
        { ["--lookbook", "book"], s_defaults with { Lookbook = "book" } },
        { ["--lookbook=book", "--seed", "3"], s_defaults with { Lookbook = "book", Seed = 3 } },
        { ["--replay", "run.sfrec", "--headless"], s_defaults with { Replay = "run.sfrec", Headless = true } },
        { ["--replay-anyway", "--replay", "run.sfrec"], s_defaults with { Replay = "run.sfrec", ReplayAnyway = true } },
        {
            [
                "--headless", "--autoplay", "--demo", "--data-dir", "/tmp/d", "--seed", "-42", "--quit-after-levels", "3", "--frames", "120",
                "--check-content", "--log-file", "x.log", "--size", "720x1280", "--report-startup", "--help", "--version",
            ],
            new LaunchOptions
            {
                Headless = true, Autoplay = true, Demo = true, DataDirectory = "/tmp/d", Seed = -42, QuitAfterLevels = 3, Frames = 120,
                CheckContent = true, LogFile = "x.log", Width = 720, Height = 1280, SizeGiven = true, ReportStartup = true, Help = true, Version = true,
            }
        },
    };

    /// <summary>
    /// The rows also fix how arguments are read. The last of repeated values wins, so "--seed 1
    /// --seed 2" gives 2, and options that depend on each other may come in either order. A value
    /// may begin with one dash, as "-42" and "-odd" do, and may be joined to its option with "=".
    /// Pilot names and the x in a size ignore case. The size rows include both accepted ends,
    /// 90X160 and 8192x8192, and SizeGiven tells a size from the command line apart from the
    /// default one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Valid))]
    public void Parse_ValidArguments_SetExactlyTheirOptions(string[] args, object expected) =>
        Assert.Equal(expected, LaunchOptionsParser.Parse(args));

    /// <summary>
    /// In each row the first array is the command line and the remaining strings are the expected
    /// problems, gathered by the params parameter. Some rows differ only slightly: "--seed=" lacks
    /// a value, while "--data-dir" followed by an empty argument has one that is refused. A word
    /// after a flag is reported as an unwanted value, but a second word after "--seed 1" as an
    /// unknown option. A problem is reported under the full name, so "-h me" complains about
    /// --help. An earlier bad value is still told when a later one is good, as in "--seed x --seed
    /// 1".
    /// </summary>
    [Theory]
    // Unknown options and stray words.
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "headless" }, "unknown option 'headless'")]
    [InlineData(new[] { "--HEADLESS" }, "unknown option '--HEADLESS'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "" }, "unknown option ''")]
    [InlineData(new[] { "@args.txt" }, "unknown option '@args.txt'")]
    [InlineData(new[] { "[diagram]", "--headless" }, "unknown option '[diagram]'")]
    [InlineData(new[] { "--", "--headless" }, "unknown option '--'", "unknown option '--headless'")]
    [InlineData(new[] { "--headless", "true" }, "--headless takes no value, not 'true'")]
    [InlineData(new[] { "--headless=false" }, "--headless takes no value, not 'false'")]
    [InlineData(new[] { "-h", "me" }, "--help takes no value, not 'me'")]
    [InlineData(new[] { "--headless", "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless", "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "--seed", "1", "2" }, "unknown option '2'")]
    // Missing values: at the end, before another option, or a value that looks like an option.
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir", "--bogus" }, "--data-dir needs a value")]
    [InlineData(new[] { "--size" }, "--size needs a value")]
    [InlineData(new[] { "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed", "1", "--seed" }, "--seed needs a value")]
    [InlineData(new[] { "--seed=" }, "--seed needs a value")]
    [InlineData(new[] { "--quit-after-levels" }, "--quit-after-levels needs a value")]
    [InlineData(new[] { "--frames", "--autoplay" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at" }, "--screenshot-at needs a value")]
    [InlineData(new[] { "--screenshots", "--autoplay" }, "--screenshots needs a value")]
    [InlineData(new[] { "--screenshots", "d", "--screenshot-every" }, "--screenshot-every needs a value")]
    [InlineData(new[] { "--log-file" }, "--log-file needs a value")]
    [InlineData(new[] { "--trace-state" }, "--trace-state needs a value")]
    [InlineData(new[] { "--trace-state", "t.txt", "--trace-every" }, "--trace-every needs a value")]
    [InlineData(new[] { "--record" }, "--record needs a value")]
    [InlineData(new[] { "--autoplay", "--autoplay-pilot" }, "--autoplay-pilot needs a value")]
    [InlineData(new[] { "--level-report", "--headless" }, "--level-report needs a value")]
    [InlineData(new[] { "--lookbook" }, "--lookbook needs a value")]
    [InlineData(new[] { "--replay", "--headless" }, "--replay needs a value")]
    // Bad values.
    [InlineData(new[] { "--data-dir", "" }, "--data-dir takes a path, not ''")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir takes a path, not '  '")]
    [InlineData(new[] { "--data-dir", "a\0b" }, "--data-dir takes a path, not 'a\0b'")]
    [InlineData(new[] { "--size", "540" }, "--size takes WIDTHxHEIGHT (at least 90x160), not '540'")]
    [InlineData(new[] { "--size", "10x10" }, "--size takes WIDTHxHEIGHT (at least 90x160), not '10x10'")]
    [InlineData(new[] { "--size", "540x960x2" }, "--size takes WIDTHxHEIGHT (at least 90x160), not '540x960x2'")]
    [InlineData(new[] { "--size", "9000x960" }, "--size takes WIDTHxHEIGHT (at least 90x160), not '9000x960'")]
    [InlineData(new[] { "--size", "+540x960" }, "--size takes WIDTHxHEIGHT (at least 90x160), not '+540x960'")]
    [InlineData(new[] { "--seed", "abc" }, "--seed takes a whole number, not 'abc'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed takes a whole number, not '1.5'")]
    [InlineData(new[] { "--seed", "2147483648" }, "--seed takes a whole number, not '2147483648'")]
    [InlineData(new[] { "--seed", "x", "--seed", "1" }, "--seed takes a whole number, not 'x'")]
    [InlineData(new[] { "--quit-after-levels", "0" }, "--quit-after-levels takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--quit-after-levels", "-2" }, "--quit-after-levels takes a whole number of at least 1, not '-2'")]
    [InlineData(new[] { "--frames", "many" }, "--frames takes a whole number of at least 1, not 'many'")]
    [InlineData(new[] { "--frames", "0" }, "--frames takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--screenshot", "" }, "--screenshot takes a path, not ''")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "-1" }, "--screenshot-at takes a number of seconds of at least 0, not '-1'")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "NaN" }, "--screenshot-at takes a number of seconds of at least 0, not 'NaN'")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "Infinity" }, "--screenshot-at takes a number of seconds of at least 0, not 'Infinity'")]
    [InlineData(new[] { "--screenshot", "a.png", "--screenshot-at", "2,5" }, "--screenshot-at takes a number of seconds of at least 0, not '2,5'")]
    [InlineData(new[] { "--screenshots", " " }, "--screenshots takes a path, not ' '")]
    [InlineData(new[] { "--screenshots", "d", "--screenshot-every", "0.01" }, "--screenshot-every takes a number of seconds of at least 0.1, not '0.01'")]
    [InlineData(new[] { "--screenshots", "d", "--screenshot-every", "-1" }, "--screenshot-every takes a number of seconds of at least 0.1, not '-1'")]
    [InlineData(new[] { "--log-file", "" }, "--log-file takes a path, not ''")]
    [InlineData(new[] { "--trace-state", "" }, "--trace-state takes a path, not ''")]
    [InlineData(new[] { "--autoplay", "--autoplay-pilot", "medium" }, "--autoplay-pilot takes strong or weak, not 'medium'")]
    [InlineData(new[] { "--autoplay", "--autoplay-pilot", "" }, "--autoplay-pilot takes strong or weak, not ''")]
    [InlineData(new[] { "--level-report", " " }, "--level-report takes a path, not ' '")]
    [InlineData(new[] { "--trace-state", "t.txt", "--trace-every", "0" }, "--trace-every takes a whole number of at least 1, not '0'")]
    // Options that need another, or cannot go with one.
    [InlineData(new[] { "--screenshot-at", "2" }, "--screenshot-at needs --screenshot PATH")]
    [InlineData(new[] { "--screenshot-every", "2" }, "--screenshot-every needs --screenshots DIR")]
    [InlineData(new[] { "--screenshot-every", "2", "--screenshot", "a.png" }, "--screenshot-every needs --screenshots DIR")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window; leave out --headless")]
    [InlineData(new[] { "--screenshots", "shots", "--headless" }, "--screenshots needs the window; leave out --headless")]
    [InlineData(new[] { "--headless", "--screenshot-at", "1" }, "--screenshot-at needs --screenshot PATH")]
    [InlineData(new[] { "--trace-every", "5" }, "--trace-every needs --trace-state FILE")]
    [InlineData(new[] { "--replay-anyway" }, "--replay-anyway needs --replay FILE")]
    [InlineData(new[] { "--replay", "r.sfrec", "--autoplay" }, "--replay plays the recorded input, the pilot's finger included; leave out --autoplay")]
    [InlineData(new[] { "--replay", "r.sfrec", "--seed", "7" }, "--replay uses the recorded seed; leave out --seed")]
    [InlineData(new[] { "--replay", "r.sfrec", "--record", "s.sfrec" }, "--replay plays a recorded run already; leave out --record")]
    [InlineData(new[] { "--replay", "r.sfrec", "--quit-after-levels", "2" }, "--replay ends where the recorded run ended; leave out --quit-after-levels")]
    [InlineData(new[] { "--record", "s.sfrec", "--demo" }, "--record records the game only; leave out --demo")]
    [InlineData(new[] { "--autoplay-pilot", "weak" }, "--autoplay-pilot needs --autoplay")]
    [InlineData(new[] { "--level-report", "l.jsonl", "--demo" }, "--level-report reports the game's levels only; leave out --demo")]
    [InlineData(new[] { "--lookbook", "book", "--headless" }, "--lookbook needs the window; leave out --headless")]
    [InlineData(new[] { "--lookbook", "book", "--autoplay" }, "--lookbook plays its own script; leave out --autoplay")]
    [InlineData(new[] { "--lookbook", "book", "--data-dir", "d" }, "--lookbook plays in a fresh data folder of its own; leave out --data-dir")]
    // Several problems are all told, not only the first.
    [InlineData(new[] { "--bogus", "--seed", "x" }, "unknown option '--bogus'", "--seed takes a whole number, not 'x'")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png", "--screenshots", "d" },
        "--screenshot needs the window; leave out --headless", "--screenshots needs the window; leave out --headless")]
    public void Parse_BadArguments_TellEveryProblem(string[] args, params string[] problems)
    {
        // Assert.Throws accepts this exact exception type only, so an InvalidOperationException
        // caused by the option table fails the test instead of passing as a user error.
        var ex = Assert.Throws<UsageException>(() => LaunchOptionsParser.Parse(args));
        // Compares number, wording and order: "--bogus --seed x" must give the unknown option
        // first and the bad seed second, and nothing more. A row with a missing companion shows
        // why the count matters: "--headless --screenshot-at 1" must tell only that --screenshot
        // is needed, without a second complaint about the window.
        Assert.Equal(problems, ex.Problems);
    }

    /// <summary>
    /// Guards the two tables above by reading them, so there is no separate list to maintain. An
    /// option counts as covered when its full name is an argument by itself somewhere in the rows.
    /// The joined form "--data-dir=/tmp/e" is a different string and does not count, nor does the
    /// alias "-h" for --help.
    /// </summary>
    [Fact]
    public void ArgumentTables_EveryOptionOfTheCommandLine_HasRowsOfItsOwn()
    {
        // An option added to the table needs rows above: a good value, and for a valued one a missing value.
        var valid = Valid.Select(row => (string[])row[0]).SelectMany(a => a).ToHashSet();
        // Reads the rows back from the attributes of the test method. GetMethod finds public
        // methods only and throws when a name has overloads, so the method must stay public and
        // single. Each InlineData yields one row, whose element 0 is the argument array; the
        // expected problems after it are not looked at. InlineData does not use the method passed
        // to GetData, so null will do.
        var bad = typeof(LaunchOptionsParserTests).GetMethod(nameof(Parse_BadArguments_TellEveryProblem))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .SelectMany(d => (string[])d.GetData(null!).Single()[0]).ToHashSet();
        foreach (var option in LaunchOptionTable.All)
        {
            // The message names the option, because a bare failed lookup would not tell which row
            // has to be added.
            Assert.True(valid.Contains(option.Name), $"no row of {nameof(Valid)} gives {option.Name}");
            // ValueName is null for a flag, which cannot lack a value, so a flag needs a row among
            // the valid arguments only.
            Assert.True(option.ValueName is null || bad.Contains(option.Name), $"no row of the bad arguments gives {option.Name}");
        }
    }

    /// <summary>
    /// A rule that points to a name outside the table could never apply, so a misspelling has to be
    /// reported and not ignored.
    /// </summary>
    [Fact]
    public void Parse_ATableRuleNamingAnUndefinedOption_FailsAsTheTablesFault()
    {
        // The table holds a single option, so the name in Excludes matches nothing. The setter
        // returns the options unchanged, as only the rule matters here.
        var table = new[] { LaunchOption.Flag("--replay", OptionGroup.Testing, "plays a recording", o => o).Excludes("--autoplya", "plays the recorded input") };

        // The argument list is empty, so the failure must come from checking the table itself and
        // not from using --replay. A mistake in a rule therefore shows on the first parse,
        // whatever the user typed.
        var ex = Assert.Throws<InvalidOperationException>(() => LaunchOptionsParser.Parse([], table));
        // The wrong name must be in the message, in quotes, so that it can be found in the table.
        Assert.Contains("'--autoplya'", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without this check "-h" could mean either option, and which one won would depend on how the
    /// table is searched.
    /// </summary>
    [Fact]
    public void Parse_ATableGivingOneNameTwice_FailsAsTheTablesFault()
    {
        // The two full names differ and only the alias is shared, so aliases have to be compared
        // as well as names.
        var table = new[]
        {
            LaunchOption.Flag("--help", OptionGroup.Play, "help", o => o) with { Alias = "-h" },
            LaunchOption.Flag("--headless", OptionGroup.Testing, "no window", o => o) with { Alias = "-h" },
        };

        // Here too no arguments are given: the clash is found even when nobody uses the alias.
        Assert.Throws<InvalidOperationException>(() => LaunchOptionsParser.Parse([], table));
    }

    /// <summary>
    /// Follows one rule from its declaration to the user's message, and then shows that the same
    /// option works when the rule is not broken. DataDirectory merely serves as a place to keep the
    /// path, so that the test can see the setter ran.
    /// </summary>
    [Fact]
    public void Parse_AnOptionDeclaredWithARule_IsRefusedWithItsReason()
    {
        // What a later option declares in one line: a recording cannot be replayed while the synthetic finger plays.
        var table = new[]
        {
            LaunchOption.Flag("--autoplay", OptionGroup.Testing, "a synthetic finger plays", o => o with { Autoplay = true }),
            LaunchOption.Value("--replay", "PATH", OptionValues.Path, OptionGroup.Testing, "plays a recording", (o, v) => o with { DataDirectory = v })
                .Excludes("--autoplay", "plays the recorded input"),
        };

        // The option with the rule comes first and the excluded one last, so the rule can only be
        // judged once the later arguments have been read.
        var ex = Assert.Throws<UsageException>(() => LaunchOptionsParser.Parse(["--replay", "run.rec", "--autoplay"], table));
        // The message is put together from the option's name, the reason given to Excludes, and ";
        // leave out" with the excluded name. A reason should therefore be worded to follow
        // directly after the option's name.
        Assert.Equal(["--replay plays the recorded input; leave out --autoplay"], ex.Problems);
        // Without --autoplay the same table accepts the recording, so it was the combination that
        // was refused and not the option or its value.
        Assert.Equal("run.rec", LaunchOptionsParser.Parse(["--replay", "run.rec"], table).DataDirectory);
    }
}
