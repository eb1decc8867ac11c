/*
 * Checks Repeat.Compare on runs written by hand, with no game played. Write lays out a run's
 * folder with its level report and state trace, Frame makes one line of a trace, and each test
 * compares a "first" run with an "again" run.
 */
using Stackfire.Tools.Balance;

namespace Stackfire.Balance.Tests;

/// <summary>The comparison of a seed's two runs: their level reports and the first frame where their state traces part.</summary>
public sealed class RepeatTests : IDisposable
{
    /// <summary>
    /// Both lines start with # and are not counted: a trace with this header and two frames is
    /// reported as two traced frames.
    /// </summary>
    private const string Header = "# Stackfire state trace 1\n# frame total clock random bodies objects game\n";
    private readonly string _dir = Directory.CreateTempSubdirectory("stackfire-repeat-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameRun Write(string name, string levels, string trace)
    {
        // The name does more than pick the folder: "again" also sets the third argument. The
        // folder must be created before the files, as WriteAllText does not create it.
        var run = new GameRun("weak", 3, name == "again", true, Path.Combine(_dir, name));
        Directory.CreateDirectory(run.Folder);
        File.WriteAllText(run.LevelReport, levels);
        File.WriteAllText(run.Trace, Header + trace);
        return run;
    }

    /// <summary>
    /// The values follow the columns named in Header. Clock, random and objects are constant, so
    /// two frames of the same number can differ only in total, bodies and game.
    /// </summary>
    private static string Frame(int frame, string total, string bodies, string game) =>
        $"{frame} {total} 0000000000000001 0000000000000002 {bodies} 0000000000000004 {game}\n";

    [Fact]
    public void Compare_OfTheSameRunTwice_Matches()
    {
        var trace = Frame(60, "00000000000000aa", "0000000000000003", "0000000000000005") + Frame(120, "00000000000000ab", "0000000000000003", "0000000000000005");
        var repeat = Repeat.Compare(Write("first", "{\"level\":1}\n", trace), Write("again", "{\"level\":1}\n", trace));

        Assert.True(repeat.Matched);
        Assert.Equal("weak seed 3: matched (1 level report lines and 2 traced frames the same)", repeat.ToString());
    }

    [Fact]
    public void Compare_OfTracesPartingAtAFrame_NamesItAndTheDifferingParts()
    {
        var same = Frame(60, "00000000000000aa", "0000000000000003", "0000000000000005");
        var first = Write("first", "{\"level\":1}\n", same + Frame(120, "00000000000000ab", "0000000000000003", "0000000000000005"));
        // Frame 60 is equal in both, so the traces part at 120. The total differs there as well,
        // but the message names only the parts, bodies and game.
        var again = Write("again", "{\"level\":1,\"score\":2}\n", same + Frame(120, "00000000000000ac", "0000000000000009", "0000000000000008"));

        var repeat = Repeat.Compare(first, again);

        Assert.False(repeat.Matched);
        Assert.False(repeat.LevelsMatch);
        Assert.Equal("weak seed 3: DIFFERED (the level reports differ; the traces part at frame 120 (bodies, game differ))", repeat.ToString());
    }

    [Fact]
    public void Compare_OfATraceCutShort_SaysTheOtherGoesOn()
    {
        var frames = Frame(60, "00000000000000aa", "0000000000000003", "0000000000000005");
        // The second trace stops after frame 60 while the first goes on to 120, so the difference
        // is one of length: the shared frame is equal.
        var repeat = Repeat.Compare(Write("first", "", frames + Frame(120, "00000000000000ab", "0000000000000003", "0000000000000005")), Write("again", "", frames));

        Assert.Equal("one trace ends after 1 traced frames, the other goes on", repeat.FirstDifference);
    }
}
