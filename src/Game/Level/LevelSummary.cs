using System.Globalization;
using Newtonsoft.Json;

/// <summary>
/// What one completed level came to, for balancing (the command line's --level-report writes one per level): the
/// blocks, the gates taken, the coins and upgrades around it, the castle after it and how long it took.
/// <see cref="ToJsonLine"/> is the file's form: one JSON object a line, snake_case names, numbers in invariant form.
/// </summary>
public sealed record LevelSummary
{
    /// <summary>The level number shown and reported (the level index plus one).</summary>
    public int Level { get; init; }

    /// <summary>The level template played ("Levels/Level03"): the level list repeats once the index passes its end.</summary>
    public string Template { get; init; } = "";

    /// <summary>The seed of the run's random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>The autoplay pilot's profile when a pilot played, else null.</summary>
    public string? Pilot { get; init; }

    /// <summary>Blocks the level holds.</summary>
    public int BlocksInLevel { get; init; }

    /// <summary>Blocks of the level collected (grey) when it completed, including any collected after the run's end.</summary>
    public int BlocksCollected { get; init; }

    /// <summary>The run's count handed to the castle and reported to analytics.</summary>
    public int Score { get; init; }

    /// <summary>The gates the runner passed through, in order.</summary>
    public IReadOnlyList<GateTaken> Gates { get; init; } = [];

    /// <summary>The balance on the start screen, before any purchase.</summary>
    public int CoinsBefore { get; init; }

    /// <summary>The balance when the run started, after the purchases.</summary>
    public int CoinsAtRun { get; init; }

    /// <summary>The balance after the level's reward and any castle bonus.</summary>
    public int CoinsAfter { get; init; }

    public int Reward { get; init; }

    /// <summary>The castle bonus paid with this level (0 unless it completed a castle).</summary>
    public int CastleBonus { get; init; }

    /// <summary>The upgrade levels bought on this level's start screen.</summary>
    public IReadOnlyList<UpgradeBought> UpgradesBought { get; init; } = [];

    /// <summary>Every upgrade as the start screen offered it: its level and the next level's price (null at the top).</summary>
    public IReadOnlyList<UpgradeOffer> Upgrades { get; init; } = [];

    /// <summary>The cheapest upgrade the next start screen offers, null when every one is at its top.</summary>
    public int? NextUpgradePrice { get; init; }

    /// <summary>The castle the run's blocks went into (zero-based; castles repeat after the last).</summary>
    public int CastleIndex { get; init; }

    /// <summary>Blocks of that castle in place after the run (all of them when it completed).</summary>
    public int CastleFilled { get; init; }

    /// <summary>Blocks that castle has in all.</summary>
    public int CastleBlocks { get; init; }

    public bool CastleCompleted { get; init; }

    /// <summary>Seconds of game time from the level's start screen to its completion (the jump's slow motion stretches them less).</summary>
    public double GameSeconds { get; init; }

    /// <summary>Seconds of the clock over the same span: what a player spends on the level (frames of 1/60 s when headless).</summary>
    public double PlaySeconds { get; init; }

    /// <summary>Frames over the same span.</summary>
    public long Frames { get; init; }

    /// <summary>One gate passed: its kind and value, and those of the gate beside it that was not taken (null for a lone gate).</summary>
    public sealed record GateTaken(string Kind, int Value, string? OtherKind, int? OtherValue);

    /// <summary>One upgrade level bought: the property, the level it reached and what it cost.</summary>
    public sealed record UpgradeBought(string Id, int Level, int Cost);

    /// <summary>One upgrade as offered: the property, its current level and the next level's price (null at its top).</summary>
    public sealed record UpgradeOffer(string Id, int Level, int? Price);

    /// <summary>The summary as one line of JSON, without the line break.</summary>
    public string ToJsonLine()
    {
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var w = new JsonTextWriter(text) { Formatting = Formatting.None })
        {
            w.WriteStartObject();
            Property(w, "level", Level);
            Property(w, "template", Template);
            Property(w, "seed", Seed);
            w.WritePropertyName("pilot");
            w.WriteValue(Pilot);
            Property(w, "blocks_in_level", BlocksInLevel);
            Property(w, "blocks_collected", BlocksCollected);
            Property(w, "score", Score);
            w.WritePropertyName("gates");
            w.WriteStartArray();
            foreach (var g in Gates)
            {
                w.WriteStartObject();
                Property(w, "kind", g.Kind);
                Property(w, "value", g.Value);
                w.WritePropertyName("other_kind");
                w.WriteValue(g.OtherKind);
                w.WritePropertyName("other_value");
                w.WriteValue(g.OtherValue);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            Property(w, "coins_before", CoinsBefore);
            Property(w, "coins_at_run", CoinsAtRun);
            Property(w, "coins_after", CoinsAfter);
            Property(w, "reward", Reward);
            Property(w, "castle_bonus", CastleBonus);
            w.WritePropertyName("upgrades_bought");
            w.WriteStartArray();
            foreach (var u in UpgradesBought)
            {
                w.WriteStartObject();
                Property(w, "id", u.Id);
                Property(w, "level", u.Level);
                Property(w, "cost", u.Cost);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("upgrades");
            w.WriteStartArray();
            foreach (var u in Upgrades)
            {
                w.WriteStartObject();
                Property(w, "id", u.Id);
                Property(w, "level", u.Level);
                w.WritePropertyName("price");
                w.WriteValue(u.Price);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WritePropertyName("next_upgrade_price");
            w.WriteValue(NextUpgradePrice);
            Property(w, "castle_index", CastleIndex);
            Property(w, "castle_filled", CastleFilled);
            Property(w, "castle_blocks", CastleBlocks);
            w.WritePropertyName("castle_completed");
            w.WriteValue(CastleCompleted);
            w.WritePropertyName("game_seconds");
            w.WriteValue(System.Math.Round(GameSeconds, 3));
            w.WritePropertyName("play_seconds");
            w.WriteValue(System.Math.Round(PlaySeconds, 3));
            w.WritePropertyName("frames");
            w.WriteValue(Frames);
            w.WriteEndObject();
        }
        return text.ToString();
    }

    private static void Property(JsonTextWriter w, string name, int value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }

    private static void Property(JsonTextWriter w, string name, string value)
    {
        w.WritePropertyName(name);
        w.WriteValue(value);
    }
}
