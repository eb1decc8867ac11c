/*
 * Turns one JSON line of a level report into a typed, read-only row for the table, the analysis
 * and the charts. Parse is the way in: it takes pilot and seed from the caller and the rest from
 * the line, through two small helpers for whole numbers. Every field it reads must be present, and
 * whatever goes wrong with the line's content leaves as a FormatException, the one type
 * BalanceTool catches when it reads rows.
 */
using System.Globalization;
using System.Text.Json;

namespace Stackfire.Tools.Balance;

/// <summary>One level of one run, as the game's level report gave it (one line of its --level-report file).</summary>
internal sealed record LevelRow
{
    /// <summary>
    /// Set from the run that wrote the file, like Seed; Parse does not look for either in the line.
    /// </summary>
    public string Pilot { get; init; } = "";
    public int Seed { get; init; }
    public int Level { get; init; }
    public string Template { get; init; } = "";
    public int BlocksCollected { get; init; }
    public int BlocksInLevel { get; init; }
    public int Score { get; init; }
    public IReadOnlyList<Gate> Gates { get; init; } = [];
    public int CoinsBefore { get; init; }
    public IReadOnlyList<Upgrade> UpgradesBought { get; init; } = [];
    public int CoinsAtRun { get; init; }
    public int Reward { get; init; }
    public int CastleBonus { get; init; }
    public int CoinsAfter { get; init; }

    /// <summary>Every upgrade as this level's start screen offered it.</summary>
    public IReadOnlyList<Offer> Offers { get; init; } = [];

    /// <summary>
    /// The game's own figure, kept as reported and not checked against CheapestOffer, which is
    /// worked out from Offers.
    /// </summary>
    public int? NextUpgradePrice { get; init; }
    public int CastleIndex { get; init; }
    public int CastleFilled { get; init; }
    public int CastleBlocks { get; init; }
    public bool CastleCompleted { get; init; }
    public double GameSeconds { get; init; }
    public double PlaySeconds { get; init; }
    public long Frames { get; init; }

    /// <summary>The cheapest upgrade this level's start screen offered, null when all were at their top.</summary>
    public int? CheapestOffer => Offers.Where(o => o.Price is not null).Select(o => o.Price).Min();

    /// <summary>
    /// The second kind and value may each be null; the first pair is required.
    /// </summary>
    public sealed record Gate(string Kind, int Value, string? OtherKind, int? OtherValue)
    {
        /// <summary>
        /// Replaces the text a record would print by itself: kind "x" with value 3 gives "x+3".
        /// </summary>
        public override string ToString() => Signed(Kind, Value);

        /// <summary>
        /// Needs both halves; with either one null there is no second side to show.
        /// </summary>
        public string? Other => OtherKind is null || OtherValue is null ? null : Signed(OtherKind, OtherValue.Value);

        /// <summary>
        /// Only the plus is added by hand, as a negative number brings its own minus: 0 gives "+0"
        /// and -2 gives "-2".
        /// </summary>
        private static string Signed(string kind, int value) => kind + (value >= 0 ? "+" : "") + value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Cost is required here, whereas an Offer may have no price.
    /// </summary>
    public sealed record Upgrade(string Id, int Level, int Cost);

    /// <summary>
    /// A null price marks an upgrade already at its top, and CheapestOffer passes over it: prices
    /// of 40, null and 25 give 25.
    /// </summary>
    public sealed record Offer(string Id, int Level, int? Price);

    /// <summary>A level report line of run <paramref name="pilot"/>, <paramref name="seed"/>.</summary>
    /// <exception cref="FormatException">The line is not one of the game's level report (names the missing or wrong field).</exception>
    public static LevelRow Parse(string line, string pilot, int seed)
    {
        try
        {
            // Disposed when the method returns, so nothing lazy may outlive it. The lists below
            // are filled on the spot, which reads all elements while the document is still open.
            using var json = JsonDocument.Parse(line);
            var r = json.RootElement;
            // Fields are read in the order written, so the error names the first bad one.
            // Properties not asked for are ignored, and the game may add some without breaking
            // this.
            return new LevelRow
            {
                Pilot = pilot,
                Seed = seed,
                Level = Int(r, "level"),
                Template = r.GetProperty("template").GetString() ?? "",
                BlocksCollected = Int(r, "blocks_collected"),
                BlocksInLevel = Int(r, "blocks_in_level"),
                Score = Int(r, "score"),
                Gates = [.. r.GetProperty("gates").EnumerateArray().Select(g => new Gate(
                    g.GetProperty("kind").GetString() ?? "", Int(g, "value"),
                    g.GetProperty("other_kind").GetString(), IntOrNull(g, "other_value")))],
                CoinsBefore = Int(r, "coins_before"),
                CoinsAtRun = Int(r, "coins_at_run"),
                CoinsAfter = Int(r, "coins_after"),
                Reward = Int(r, "reward"),
                CastleBonus = Int(r, "castle_bonus"),
                UpgradesBought = [.. r.GetProperty("upgrades_bought").EnumerateArray().Select(u => new Upgrade(
                    u.GetProperty("id").GetString() ?? "", Int(u, "level"), Int(u, "cost")))],
                Offers = [.. r.GetProperty("upgrades").EnumerateArray().Select(u => new Offer(
                    u.GetProperty("id").GetString() ?? "", Int(u, "level"), IntOrNull(u, "price")))],
                NextUpgradePrice = IntOrNull(r, "next_upgrade_price"),
                CastleIndex = Int(r, "castle_index"),
                CastleFilled = Int(r, "castle_filled"),
                CastleBlocks = Int(r, "castle_blocks"),
                CastleCompleted = r.GetProperty("castle_completed").GetBoolean(),
                GameSeconds = r.GetProperty("game_seconds").GetDouble(),
                PlaySeconds = r.GetProperty("play_seconds").GetDouble(),
                Frames = r.GetProperty("frames").GetInt64(),
            };
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Covers broken JSON, a missing field, a value of the wrong kind and a number that
            // does not fit, such as 2.5 for a whole one. The quoted line is cut after 120
            // characters to keep the message short.
            throw new FormatException($"not a level report line ({ex.Message}): {(line.Length > 120 ? line[..120] + "..." : line)}", ex);
        }
    }

    /// <summary>
    /// Throws when the field is missing, null or not a 32-bit whole number; Parse turns that into
    /// its own exception.
    /// </summary>
    private static int Int(JsonElement e, string name) => e.GetProperty(name).GetInt32();

    /// <summary>
    /// Null comes only from an explicit JSON null. A missing field still throws, so a renamed one
    /// is noticed and not taken for "no price".
    /// </summary>
    private static int? IntOrNull(JsonElement e, string name) =>
        e.GetProperty(name) is { ValueKind: JsonValueKind.Null } ? null : e.GetProperty(name).GetInt32();
}
