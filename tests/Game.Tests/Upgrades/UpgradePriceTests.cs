using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Game.Tests.Upgrades;

/// <summary>
/// The shipped prices against what the levels pay: one level never pays for a first upgrade, even when
/// it completes the first castle, and the rewards of the first three levels alone pay for each.
/// </summary>
public sealed class UpgradePriceTests : IDisposable
{
    private readonly GameWorld _world = new();

    public UpgradePriceTests() => _world.Load();

    public void Dispose() => _world.Dispose();

    private static int RewardOfLevel(int number) =>
        (int)JObject.Parse(File.ReadAllText(Path.Combine(Resources.Root, "Resources", "Levels", $"Level{number:00}.json")))
            .SelectTokens("$..LevelReward").Single();

    [Theory]
    [InlineData("fire_rate")]
    [InlineData("range")]
    [InlineData("power")]
    public void FirstPrice_IsReachedInTheSecondOrThirdLevel(string id)
    {
        var price = _world.Shop.Properties.Single(p => p.Id == id).Cost[0];
        var bestFirstLevel = RewardOfLevel(1) + _world.Castle.CastleBonus[0];
        var threeRewards = RewardOfLevel(1) + RewardOfLevel(2) + RewardOfLevel(3);

        Assert.InRange(price, bestFirstLevel + 1, threeRewards);
    }

    [Fact]
    public void EveryProperty_HasAValuePerLevel_AndPricesThatNeverFall()
    {
        foreach (var property in _world.Shop.Properties)
        {
            Assert.True(property.Value.Length >= property.Cost.Length, property.Id);
            var charged = property.Cost[..^1];
            Assert.Equal(charged.Order(), charged);
            Assert.Equal(property.Value.Order(), property.Value);
        }
    }
}
