/*
 * Exercises the upgrade shop through a loaded game world: price tables, coin balance, levels,
 * runner stats, button texts and stored keys. A test first writes keys or sets tables, then loads
 * the world, and only then buys, either by clicking a button or by calling UpdatePlayerProperty.
 * That order matters because levels, stats and buttons are set up from those inputs during
 * loading. Results are checked in three places: on the live objects, in the key files and, when a
 * write is refused, in the log.
 */
using System.Globalization;
using PlayerProperty = PlayerCustomizationSystem.PlayerProperty;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Upgrades;

public sealed class PlayerCustomizationSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no keys, coins or levels pass
    /// from one test to the next.
    /// </summary>
    private readonly GameWorld _world = new(phone: true);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asked of the world on each use instead of being kept, so a test that restarts the scene does
    /// not go on holding an earlier answer.
    /// </summary>
    private PlayerCustomizationSystem Shop => _world.Shop;

    /// <summary>
    /// Single throws when no button or more than one has the id, so a wrongly wired screen fails
    /// here and not in a later assertion.
    /// </summary>
    private UIManager.PlayerUpgradeButtonSet Button(string id) => _world.Screens.UpgradeButtons.Single(b => b.PlayerPropertyId == id);

    private PlayerProperty Property(string id) => Shop.Properties.Single(p => p.Id == id);

    /// <summary>Gives the property <paramref name="id"/> these tables before the first frame reads them.</summary>
    private void Tables(string id, float[] values, int[] costs) =>
        _world.Prepare = _ =>
        {
            // This runs inside the load, so Tables has to be called before LoadWithCoins. It
            // assigns Prepare instead of adding to it, so a second call would replace the first
            // one's tables.
            var property = PlayerCustomizationSystem.instance!.Properties.Single(p => p.Id == id);
            property.Value = values;
            property.Cost = costs;
        };

    /// <summary>
    /// The coin key is written before the load because the runner takes its balance from it while
    /// loading.
    /// </summary>
    private void LoadWithCoins(int coins)
    {
        _world.WriteKey(ProgressKeys.PlayerCoinCount, coins);
        _world.Load();
    }

    private string KeyFile(string key) => _world.Platform.File(key);

    /// <summary>
    /// The text expected in an integer's key file: a byte order mark, then the digits in invariant
    /// culture. ReadKey keeps the mark, so comparing with a bare "1" would fail.
    /// </summary>
    private static string Stored(int value) => "\uFEFF" + value.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void FreshStore_EveryPropertyAtLevel0_RunnerGetsTheFirstValues_ButtonsShowLevel1AndTheFirstPrice()
    {
        _world.Load();

        var runner = _world.Runner;
        Assert.All(Shop.Properties, p => Assert.Equal(0, p.Level));
        Assert.Equal(Property("fire_rate").Value[0], runner.ProjectileFireRate);
        Assert.Equal(Property("range").Value[0], runner.ProjectileRange);
        // Power alone of the three stats is scaled by a runner multiplier, so the table value
        // cannot be compared directly.
        Assert.Equal(Property("power").Value[0] * runner.ProjectilePowerMultiplier, runner.ProjectilePower);
        Assert.Equal(3, _world.Screens.UpgradeButtons.Length);
        foreach (var button in _world.Screens.UpgradeButtons)
        {
            // The label counts from 1 while Level counts from 0, and the price shown is the one at
            // the index of the current level.
            Assert.Equal("Level 1", button.Leveltext.Text);
            Assert.Equal(Property(button.PlayerPropertyId).Cost[0].ToString(CultureInfo.InvariantCulture), button.CostText.Text);
            Assert.Equal(button.PropertyName, button.NameText.Text);
            Assert.True(button.CoinImage.ActiveSelf);
            Assert.False(button.UpgradButton.Interactable, "no coins on a fresh store");
        }
    }

    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(135, true, 35)]
    [InlineData(99, false, 99)]
    public void Button_IsClickableFromABalanceEqualToThePrice(int balance, bool clickable, int balanceAfterClick)
    {
        // The highest level is the last index of the price table, here 2. Buying at 100 moves to
        // level 1, whose price of 500 exceeds the 0 or 35 coins left; with 99 coins the level
        // stays 0 and 100 is still too much.
        Tables("range", [10, 12, 14], [100, 500, 0]);
        LoadWithCoins(balance);

        var button = Button("range");
        Assert.Equal(clickable, button.UpgradButton.Interactable);
        // Click reports whether the button accepted the click, so the refused row also shows that
        // a disabled button does not reach the shop.
        Assert.Equal(clickable, button.UpgradButton.Click());

        Assert.Equal(balanceAfterClick, _world.Runner.PlayerCoinCount);
        Assert.Equal(clickable ? 1 : 0, Property("range").Level);
        Assert.False(button.UpgradButton.Interactable, "the next price, 500, is out of reach");
    }

    [Fact]
    public void NextPriceZero_ButtonStaysClickableAfterSpendingEverything()
    {
        // After paying 100 the balance is 0 and the price at level 1 is 0 too. A balance equal to
        // the price is enough, and level 1 is below the highest level, 3.
        Tables("range", [10, 12, 14, 16], [100, 0, 0, 0]);
        LoadWithCoins(100);

        Assert.True(Button("range").UpgradButton.Click());

        Assert.Equal(0, _world.Runner.PlayerCoinCount);
        Assert.True(Button("range").UpgradButton.Interactable);
    }

    [Fact]
    public void FourPrices_BuyThreeTimes_ThenMaxWithTheCoinHiddenAndTheFourthPriceStillAnswered()
    {
        // Four prices give a highest level of 3, so only 10, 20 and 30 are ever charged: 1000
        // coins become 940 and the price of 40 is never paid.
        Tables("fire_rate", [2, 3, 4, 5], [10, 20, 30, 40]);
        LoadWithCoins(1000);
        var button = Button("fire_rate");

        // ToList makes the four clicks happen here, once. Select is lazy, and each further
        // enumeration of it would click the button again.
        var clicks = Enumerable.Range(0, 4).Select(_ => button.UpgradButton.Click()).ToList();

        Assert.Equal([true, true, true, false], clicks);
        Assert.Equal(3, Property("fire_rate").Level);
        Assert.Equal(1000 - 10 - 20 - 30, _world.Runner.PlayerCoinCount);
        Assert.Equal(5f, _world.Runner.ProjectileFireRate);
        Assert.Equal("Level 4", button.Leveltext.Text);
        Assert.Equal("! MAX !", button.CostText.Text);
        Assert.False(button.CoinImage.ActiveSelf);
        Assert.False(button.UpgradButton.Interactable);
        // At the highest level the state still carries the last price, 40, although the button
        // shows the MAX text in its place.
        var state = Shop.GetPropertyPurchableState("fire_rate");
        Assert.Equal((40, 3, 3, false), (state.cost, state.level, state.maxLevel, state.purchable));
    }

    [Theory]
    [InlineData(99, 0)]
    [InlineData(1000, 3)]
    public void PurchaseOfWhatIsNotPurchasable_ChangesNothing(int balance, int storedLevel)
    {
        // Too few coins for the price of 100, or already at the highest level (3).
        Tables("power", [1, 2, 3, 4], [100, 100, 100, 100]);
        _world.WriteKey(ProgressKeys.PropertyLevel("power"), storedLevel);
        LoadWithCoins(balance);
        // These values are read after the load, so whatever loading itself changes is not mistaken
        // for an effect of the purchase.
        var levelBefore = Property("power").Level;
        var powerBefore = _world.Runner.ProjectilePower;
        var storedBefore = _world.ReadKey(ProgressKeys.PropertyLevel("power"));
        var coinsFileBefore = _world.ReadKey(ProgressKeys.PlayerCoinCount);
        _world.Platform.Vibrations.Clear();

        // Called directly because the disabled button would stop the click, leaving the shop's own
        // check untested.
        Shop.UpdatePlayerProperty("power");

        Assert.Equal(levelBefore, Property("power").Level);
        Assert.Equal(balance, _world.Runner.PlayerCoinCount);
        Assert.Equal(powerBefore, _world.Runner.ProjectilePower);
        Assert.Equal(storedBefore, _world.ReadKey(ProgressKeys.PropertyLevel("power")));
        Assert.Equal(coinsFileBefore, _world.ReadKey(ProgressKeys.PlayerCoinCount));
        Assert.Empty(_world.Platform.Vibrations);
    }

    /// <summary>
    /// Levels are clamped to 0 through 3 for four prices: 4 is the first index past the table and
    /// becomes 3, -5 becomes 0, and 2 and 3 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(99, 3)]
    [InlineData(4, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(-5, 0)]
    public void StoredLevel_OutsideTheTables_ReadsAsTheNearestLevelThereIs(int stored, int level)
    {
        Tables("range", [10, 12, 14, 16], [10, 20, 30, 40]);
        _world.WriteKey(ProgressKeys.PropertyLevel("range"), stored);

        LoadWithCoins(1000);

        Assert.Equal(level, Property("range").Level);
        Assert.Equal(new[] { 10f, 12f, 14f, 16f }[level], _world.Runner.ProjectileRange);
        Assert.Equal("Level " + (level + 1).ToString(CultureInfo.InvariantCulture), Button("range").Leveltext.Text);
        // A stored 2 shows the price at index 2, "30". The 1000 coins cover all four prices, so
        // only the highest level can disable the button.
        Assert.Equal(level == 3 ? "! MAX !" : new[] { 10, 20, 30, 40 }[level].ToString(CultureInfo.InvariantCulture), Button("range").CostText.Text);
        Assert.Equal(level < 3, Button("range").UpgradButton.Interactable);
    }

    [Fact]
    public void Purchase_IsStoredAtOnce_AndTheNextSceneLoadAppliesTheNewLevel()
    {
        LoadWithCoins(5000);
        var rate = Property("fire_rate");
        _world.Platform.Vibrations.Clear();

        Assert.True(Button("fire_rate").UpgradButton.Click());

        // No frame is stepped between the click and this read, so the purchase itself must have
        // written both keys.
        Assert.Equal(Stored(1), _world.ReadKey(ProgressKeys.PropertyLevel("fire_rate")));
        Assert.Equal(Stored(5000 - rate.Cost[0]), _world.ReadKey(ProgressKeys.PlayerCoinCount));
        Assert.Equal([50], _world.Platform.Vibrations);
        Assert.Equal(rate.Value[1], _world.Runner.ProjectileFireRate);
        Assert.Equal("Level 2", Button("fire_rate").Leveltext.Text);
        Assert.Equal(rate.Cost[1].ToString(CultureInfo.InvariantCulture), Button("fire_rate").CostText.Text);

        // Two frames are stepped so that the checks below see the reloaded scene, whose level can
        // only have come from the stored key. The rate variable now serves only for its expected
        // numbers.
        _world.Flow.RestartScene();
        _world.Runtime.StepFrames(2);

        Assert.Equal(1, Property("fire_rate").Level);
        Assert.Equal(rate.Value[1], _world.Runner.ProjectileFireRate);
        Assert.Equal("Level 2", Button("fire_rate").Leveltext.Text);
        Assert.Equal(5000 - rate.Cost[0], _world.Runner.PlayerCoinCount);
    }

    // A folder with content standing where a key's file belongs makes that key's write fail; the store
    // warns and the purchase goes on, so each of the two writes is made whatever became of the other.
    private void BlockWritesOf(string key)
    {
        // Use this after loading, since LoadWithCoins has to write the coin key itself.
        // File.Delete accepts a missing file but throws on a folder, so block a given key only
        // once per test.
        File.Delete(KeyFile(key));
        Directory.CreateDirectory(KeyFile(key));
        File.WriteAllText(Path.Combine(KeyFile(key), "inside"), "");
    }

    [Fact]
    public void Purchase_WhenTheCoinWriteFails_StillStoresTheLevel_AndWarns()
    {
        LoadWithCoins(5000);
        BlockWritesOf(ProgressKeys.PlayerCoinCount);

        Shop.UpdatePlayerProperty("range");

        Assert.Equal(Stored(1), _world.ReadKey(ProgressKeys.PropertyLevel("range")));
        // The warning quotes the key, which ties it to the coin write and not to some other failed
        // save.
        Assert.Contains(_world.Log.Texts(Stackfire.Engine.Logging.LogLevel.Warning), w => w.Contains("\"player_coin_count\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Purchase_WhenTheLevelWriteFails_HasStoredTheCoins_AndWarns()
    {
        LoadWithCoins(5000);
        BlockWritesOf(ProgressKeys.PropertyLevel("range"));

        Shop.UpdatePlayerProperty("range");

        Assert.Equal(Stored(5000 - Property("range").Cost[0]), _world.ReadKey(ProgressKeys.PlayerCoinCount));
        Assert.Contains(_world.Log.Texts(Stackfire.Engine.Logging.LogLevel.Warning), w => w.Contains("\"player_property_range_level\"", StringComparison.Ordinal));
    }

    // With both writes refused, the log tells which one the purchase attempted first.
    [Fact]
    public void Purchase_WritesTheCoinBalanceBeforeTheLevel()
    {
        LoadWithCoins(5000);
        BlockWritesOf(ProgressKeys.PlayerCoinCount);
        BlockWritesOf(ProgressKeys.PropertyLevel("range"));
        // Lines logged while loading are skipped by this count, so only the purchase's own
        // failures are examined.
        var linesBefore = _world.Log.Lines.Count;

        Shop.UpdatePlayerProperty("range");

        var keysWritten = _world.Log.Lines.Skip(linesBefore)
            .Select(l => l.Text)
            .Where(t => t.StartsWith("Key-value save: could not write", StringComparison.Ordinal))
            .ToList();
        // Guards the index below: if neither write had failed, the test would stop here with a
        // clear message.
        Assert.NotEmpty(keysWritten);
        Assert.Contains("\"player_coin_count\"", keysWritten[0], StringComparison.Ordinal);
        // The level rises in memory even though neither write reached the disk.
        Assert.Equal(1, Property("range").Level);
    }

    [Fact]
    public void UnknownId_AnswersAllZero_AndItsButtonShowsLevel1MaxAndIsNotClickable()
    {
        // The id is swapped before the button is first filled in, so its texts are made from an id
        // that matches no property.
        _world.Prepare = _ => UIManager.instance!.UpgradeButtons[1].PlayerPropertyId = "no such property";
        LoadWithCoins(5000);

        var state = Shop.GetPropertyPurchableState("no such property");
        var button = _world.Screens.UpgradeButtons[1];

        // Level 0 of a highest level 0 counts as being at the top, which agrees with the MAX text
        // and the hidden coin checked below.
        Assert.Equal((0, 0, 0, false), (state.cost, state.level, state.maxLevel, state.purchable));
        Assert.Equal("Level 1", button.Leveltext.Text);
        Assert.Equal("! MAX !", button.CostText.Text);
        Assert.False(button.CoinImage.ActiveSelf);
        Assert.False(button.UpgradButton.Interactable);
    }

    [Fact]
    public void Ids_AreComparedExactly()
    {
        LoadWithCoins(5000);

        // An id differing only in case is ignored without an exception. With 5000 coins in hand,
        // lack of money cannot be the reason nothing was bought.
        Shop.UpdatePlayerProperty("Range");

        Assert.Equal(0, Property("range").Level);
        Assert.Equal(5000, _world.Runner.PlayerCoinCount);
        Assert.False(Shop.GetPropertyPurchableState("range ").purchable);
    }

    [Fact]
    public void SecondUpgradeSystem_DestroysItsOwnObject()
    {
        _world.Load();

        var second = new SceneObject("Second upgrades");
        // Adding the component is enough to trigger the removal: no frame is stepped before the
        // checks. The whole scene object goes, not just the component, and the first shop stays
        // live.
        second.AddComponent<PlayerCustomizationSystem>();

        Assert.False(second.IsLive());
        Assert.True(Shop.IsLive());
    }
}
