namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>
/// What the stored progress must be after a series of completed levels, worked out from the shipped
/// content alone: each run's collected blocks fill the castle being built (the surplus of a completed
/// castle is not carried over), a completed castle pays its bonus and the next one starts, and every
/// completed level pays its reward. Purchases are accounted for by the levels the properties reached.
/// </summary>
internal sealed class ProgressLedger(ShippedContent content, int blocksFilled, int castleIndex, int coins)
{
    public int BlocksFilled { get; private set; } = blocksFilled;

    public int CastleIndex { get; private set; } = castleIndex;

    /// <summary>Coins earned minus coins spent since the ledger's start, plus the balance it started from.</summary>
    public int Coins { get; private set; } = coins;

    public int CastlesCompleted { get; private set; }

    /// <summary>One completed level: the level at zero-based <paramref name="levelIndex"/> collected <paramref name="blocks"/> blocks.</summary>
    public void Complete(int levelIndex, int blocks)
    {
        var size = content.CastleBlocks[CastleIndex % content.CastleBlocks.Length];
        var placed = Math.Min(blocks, Math.Max(0, size - BlocksFilled));
        BlocksFilled += placed;
        var bonus = 0;
        if (BlocksFilled >= size)
        {
            var entry = CastleIndex % content.CastleBlocks.Length;
            bonus = entry < content.CastleBonus.Length ? content.CastleBonus[entry] : 0;
            BlocksFilled = 0;
            CastleIndex++;
            CastlesCompleted++;
        }
        Coins += content.RewardOf(levelIndex) + bonus;
    }

    /// <summary>Upgrades bought from level <paramref name="from"/> to level <paramref name="to"/> of property <paramref name="id"/>.</summary>
    public void Bought(string id, int from, int to) => Coins -= content.SpentOn(id, to) - content.SpentOn(id, from);

    /// <summary>The "castle_state" value as the key-value package writes it.</summary>
    public string CastleStateJson => $"{{\"castle_blocks_filled\":{BlocksFilled},\"current_castle_index\":{CastleIndex}}}";
}
