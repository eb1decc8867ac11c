/// <summary>
/// Follows the running game level by level and hands a <see cref="LevelSummary"/> to its sink as each level completes
/// (the command line's --level-report, read by the balance tool). It only looks: at the unique instances of each load
/// of the game scene, at the gates the runner passes and at the completions the level flow reports; nothing of the
/// game waits for it or changes because of it. The host calls <see cref="AfterFrame"/> after every frame.
/// </summary>
public sealed class LevelReport : IDisposable
{
    private readonly Runtime _runtime;
    private readonly string? _pilot;
    private readonly Action<LevelSummary> _completed;
    private readonly Action<GateController> _onPassed;
    private readonly Action<int> _onLevelCompleted;
    private readonly List<GateController> _gates = [];
    private readonly List<BlockController> _blocks = [];
    private readonly List<LevelSummary.GateTaken> _taken = [];
    private GameManager? _flow;
    private LevelStart? _start;

    /// <param name="runtime">The run's runtime, before its first frame.</param>
    /// <param name="pilot">The autoplay pilot's profile, written into each summary; null when a player plays.</param>
    /// <param name="completed">Called with each completed level's summary, inside the frame that completes it.</param>
    public LevelReport(Runtime runtime, string? pilot, Action<LevelSummary> completed)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(completed);
        _runtime = runtime;
        _pilot = pilot;
        _completed = completed;
        _onPassed = OnGatePassed;
        _onLevelCompleted = _ => OnLevelCompleted();
        runtime.Application.LevelCompleted += _onLevelCompleted;
    }

    /// <summary>Levels summarised so far.</summary>
    public int Levels { get; private set; }

    /// <summary>
    /// Called after every frame: a new load of the game scene has run its first frame by the end of the frame that
    /// activated it, so its level, start screen, coins and upgrades are in place to be noted.
    /// </summary>
    public void AfterFrame()
    {
        if (GameManager.instance is { IsDestroyed: false } flow && flow != _flow)
            BeginLevel(flow);
    }

    public void Dispose()
    {
        _runtime.Application.LevelCompleted -= _onLevelCompleted;
        ForgetGates();
    }

    private void BeginLevel(GameManager flow)
    {
        _flow = flow;
        _start = null;
        _taken.Clear();
        ForgetGates();
        var runner = PlayerController.instance;
        var shop = PlayerCustomizationSystem.instance;
        if (!runner.IsLive() || !shop.IsLive() || flow.LevelPaths.Length == 0)
            return;

        _runtime.Scenes.FindAll(_gates, includeInactive: true);
        foreach (var gate in _gates)
            gate.Passed += _onPassed;
        _runtime.Scenes.FindAll(_blocks, includeInactive: true);

        var levels = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var property in shop.Properties)
            levels[property.Id] = property.Level;
        var time = _runtime.Time;
        _start = new LevelStart(
            flow.GameLevelIndex + 1,
            flow.LevelPaths[GameManager.LevelEntry(flow.GameLevelIndex, flow.LevelPaths.Length)],
            runner.PlayerCoinCount,
            levels,
            Offers(shop),
            time.FrameCount,
            time.GameTime,
            time.RealTimeSinceStartup);
    }

    private void ForgetGates()
    {
        foreach (var gate in _gates)
            gate.Passed -= _onPassed;
        _gates.Clear();
        _blocks.Clear();
    }

    private void OnGatePassed(GateController gate)
    {
        var other = gate.PairedGate;
        _taken.Add(new LevelSummary.GateTaken(
            gate.ManipulationType.ToString(), gate.Value,
            other?.ManipulationType.ToString(), other?.Value));
    }

    private void OnLevelCompleted()
    {
        var runner = PlayerController.instance;
        var shop = PlayerCustomizationSystem.instance;
        var castle = CastleBuilder.instance;
        if (_start is not { } start || !runner.IsLive() || !shop.IsLive() || !castle.IsLive())
            return;

        var bought = new List<LevelSummary.UpgradeBought>();
        foreach (var property in shop.Properties)
        {
            var from = start.Levels.GetValueOrDefault(property.Id, property.Level);
            for (var level = from; level < property.Level && level < property.Cost.Length; level++)
                bought.Add(new LevelSummary.UpgradeBought(property.Id, level + 1, property.Cost[level]));
        }
        var spent = bought.Sum(b => (long)b.Cost);
        var coinsAtRun = (int)System.Math.Clamp(start.Coins - spent, int.MinValue, int.MaxValue);

        var collected = 0;
        foreach (var block in _blocks)
        {
            if (block.IsCollected)
                collected++;
        }

        var next = Offers(shop).Where(o => o.Price is not null).Select(o => o.Price).Min();
        var complete = castle.castleComplete;
        var time = _runtime.Time;
        var summary = new LevelSummary
        {
            Level = start.Level,
            Template = start.Template,
            Seed = _runtime.Random.Seed,
            Pilot = _pilot,
            BlocksInLevel = _blocks.Count,
            BlocksCollected = collected,
            Score = castle.blockeCollected,
            Gates = [.. _taken],
            CoinsBefore = start.Coins,
            CoinsAtRun = coinsAtRun,
            CoinsAfter = runner.PlayerCoinCount,
            Reward = runner.levelReward,
            CastleBonus = (int)System.Math.Max(0L, (long)runner.PlayerCoinCount - coinsAtRun - runner.levelReward),
            UpgradesBought = bought,
            Upgrades = start.Offers,
            NextUpgradePrice = next,
            // A completed castle has moved its index on to the next one and emptied its count.
            CastleIndex = complete ? castle.CurrentCastleIndex - 1 : castle.CurrentCastleIndex,
            CastleFilled = complete ? castle.Blocks.Count : castle.BlocksFilled,
            CastleBlocks = castle.Blocks.Count,
            CastleCompleted = complete,
            GameSeconds = time.GameTime - start.GameTime,
            PlaySeconds = time.RealTimeSinceStartup - start.RealTime,
            // Inside the frame that completes the level the frame count is that frame's index: it counts once the frame ends.
            Frames = time.FrameCount + 1 - start.Frame,
        };
        _start = null;
        Levels++;
        _completed(summary);
    }

    private static List<LevelSummary.UpgradeOffer> Offers(PlayerCustomizationSystem shop) =>
        [.. shop.Properties.Select(p => new LevelSummary.UpgradeOffer(p.Id, p.Level,
            p.Level < p.Cost.Length - 1 ? p.Cost[p.Level] : null))];

    /// <summary>The level as its start screen found it.</summary>
    private sealed record LevelStart(int Level, string Template, int Coins, Dictionary<string, int> Levels,
        List<LevelSummary.UpgradeOffer> Offers, long Frame, double GameTime, double RealTime);
}
