using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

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
    [JsonConverter(typeof(MillisecondsConverter))]
    public double GameSeconds { get; init; }

    /// <summary>Seconds of the clock over the same span: what a player spends on the level (frames of 1/60 s when headless).</summary>
    [JsonConverter(typeof(MillisecondsConverter))]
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
    public string ToJsonLine() => JsonConvert.SerializeObject(this, s_lineForm);

    // The properties in their order here, named in snake_case: a property added above is in the file without more code.
    private static readonly JsonSerializerSettings s_lineForm = new()
    {
        ContractResolver = new DefaultContractResolver { NamingStrategy = new SnakeCaseNamingStrategy() },
        Formatting = Formatting.None,
        Culture = CultureInfo.InvariantCulture,
    };

    /// <summary>Writes seconds to the millisecond: finer figures are noise in a balancing table.</summary>
    private sealed class MillisecondsConverter : JsonConverter<double>
    {
        public override void WriteJson(JsonWriter writer, double value, JsonSerializer serializer) =>
            writer.WriteValue(System.Math.Round(value, 3));

        // The report is written for other tools to read; the game never reads it back.
        public override bool CanRead => false;

        public override double ReadJson(JsonReader reader, Type objectType, double existingValue, bool hasExistingValue, JsonSerializer serializer) =>
            throw new NotSupportedException();
    }
}
