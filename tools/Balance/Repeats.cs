using System.Globalization;

namespace Stackfire.Tools.Balance;

/// <summary>
/// A seed played twice by one pilot: whether the two runs reported the same levels and traced the same state. The
/// traces hold the state hash every <see cref="GameRun.TraceEvery"/> frames; where they part, the first differing
/// frame and the parts of the state that differ there say where to look.
/// </summary>
internal sealed record Repeat(string Pilot, int Seed, bool LevelsMatch, int Levels, int TracedFrames, string? FirstDifference)
{
    public bool Matched => LevelsMatch && FirstDifference is null;

    public static Repeat Compare(GameRun first, GameRun again)
    {
        var a = Lines(first.LevelReport);
        var b = Lines(again.LevelReport);
        var ta = TraceLines(first.Trace);
        var tb = TraceLines(again.Trace);
        return new Repeat(first.Pilot, first.Seed, a.SequenceEqual(b, StringComparer.Ordinal), Math.Min(a.Count, b.Count),
            Math.Min(ta.Lines.Count, tb.Lines.Count), FirstParting(ta, tb));
    }

    public override string ToString()
    {
        var seed = string.Create(CultureInfo.InvariantCulture, $"{Pilot} seed {Seed}");
        if (Matched)
            return string.Create(CultureInfo.InvariantCulture, $"{seed}: matched ({Levels} level report lines and {TracedFrames} traced frames the same)");
        var levels = LevelsMatch ? "the level reports are the same" : "the level reports differ";
        return $"{seed}: DIFFERED ({levels}; {FirstDifference ?? "the traces are the same"})";
    }

    private static List<string> Lines(string path) => File.Exists(path) ? [.. File.ReadAllLines(path)] : [];

    private static (string[] Columns, List<string> Lines) TraceLines(string path)
    {
        if (!File.Exists(path))
            return ([], []);
        var all = File.ReadAllLines(path);
        var columns = all.FirstOrDefault(l => l.StartsWith("# frame ", StringComparison.Ordinal))?[2..].Split(' ') ?? [];
        return (columns, [.. all.Where(l => l.Length > 0 && l[0] != '#')]);
    }

    private static string? FirstParting((string[] Columns, List<string> Lines) a, (string[] Columns, List<string> Lines) b)
    {
        var n = Math.Min(a.Lines.Count, b.Lines.Count);
        for (var i = 0; i < n; i++)
        {
            if (a.Lines[i] == b.Lines[i])
                continue;
            var x = a.Lines[i].Split(' ');
            var y = b.Lines[i].Split(' ');
            // Column 0 is the frame, 1 the total hash, the rest the parts.
            var parts = Enumerable.Range(2, Math.Max(0, Math.Min(x.Length, y.Length) - 2))
                .Where(c => x[c] != y[c]).Select(c => c < a.Columns.Length ? a.Columns[c] : "column " + c.ToString(CultureInfo.InvariantCulture));
            return $"the traces part at frame {x[0]} ({string.Join(", ", parts)} differ)";
        }
        return a.Lines.Count == b.Lines.Count ? null
            : string.Create(CultureInfo.InvariantCulture, $"one trace ends after {n} traced frames, the other goes on");
    }
}
