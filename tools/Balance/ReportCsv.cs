using System.Globalization;
using System.Text;

namespace Stackfire.Tools.Balance;

/// <summary>
/// report.csv: a header line, then one row per run and level (pilot, seed, level order). Lists inside a field
/// (gates, upgrades) are separated by spaces; a field with a comma, a quote or a line break is quoted.
/// </summary>
internal static class ReportCsv
{
    public static readonly IReadOnlyList<string> Columns =
    [
        "pilot", "seed", "level", "template",
        "blocks_collected", "blocks_in_level", "score",
        "gates_taken", "gates", "gates_passed_up",
        "coins_before", "upgrades_bought", "upgrade_spend", "coins_at_run", "reward", "castle_bonus", "coins_after", "next_upgrade_price",
        "castle_index", "castle_filled", "castle_blocks", "castle_completed",
        "game_seconds", "play_seconds", "frames",
    ];

    public static void Write(string path, IEnumerable<LevelRow> rows)
    {
        var text = new StringBuilder();
        text.Append(string.Join(',', Columns)).Append('\n');
        foreach (var r in rows)
        {
            string[] fields =
            [
                r.Pilot, Number(r.Seed), Number(r.Level), r.Template,
                Number(r.BlocksCollected), Number(r.BlocksInLevel), Number(r.Score),
                Number(r.Gates.Count), string.Join(' ', r.Gates), string.Join(' ', r.Gates.Select(g => g.Other ?? "-")),
                Number(r.CoinsBefore), string.Join(' ', r.UpgradesBought.Select(u => u.Id + "=" + Number(u.Level))),
                Number(r.UpgradesBought.Sum(u => u.Cost)), Number(r.CoinsAtRun), Number(r.Reward), Number(r.CastleBonus), Number(r.CoinsAfter),
                r.NextUpgradePrice is { } price ? Number(price) : "",
                Number(r.CastleIndex), Number(r.CastleFilled), Number(r.CastleBlocks), r.CastleCompleted ? "true" : "false",
                r.GameSeconds.ToString("0.###", CultureInfo.InvariantCulture), r.PlaySeconds.ToString("0.###", CultureInfo.InvariantCulture),
                r.Frames.ToString(CultureInfo.InvariantCulture),
            ];
            text.Append(string.Join(',', fields.Select(Field))).Append('\n');
        }
        File.WriteAllText(path, text.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    /// <summary>A field as CSV has it: quoted, with its quotes doubled, when it holds a comma, a quote or a line break.</summary>
    internal static string Field(string value) =>
        value.AsSpan().IndexOfAny(",\"\n\r") >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
