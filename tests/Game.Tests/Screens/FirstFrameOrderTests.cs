using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Game.Tests.Screens;

/// <summary>
/// The upgrade buttons are refreshed on the upgrade system's first frame and again on the screens'
/// first frame; both refreshes read the runner's balance, which the runner loads on its own first
/// frame. First-frame calls run in the order the scene file lists its objects, so the runner is listed
/// before both.
/// </summary>
public sealed class FirstFrameOrderTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void GameScene_ListsTheRunnerBeforeTheUpgradesAndTheScreens()
    {
        var scene = JObject.Parse(File.ReadAllText(Path.Combine(Resources.Root, "Scenes", "Game.json")));
        var names = scene["objects"]!.Select(o => (string)o["name"]!).ToList();

        Assert.True(names.IndexOf("Runner") >= 0, "the runner is a root of the game scene");
        Assert.True(names.IndexOf("Runner") < names.IndexOf("Upgrades"), string.Join(", ", names));
        Assert.True(names.IndexOf("Runner") < names.IndexOf("UI"), string.Join(", ", names));
    }

    [Fact]
    public void StoredBalanceAffordingExactlyOneUpgrade_MakesOnlyThatButtonClickable_OnTheFirstFrame()
    {
        var cheapest = 0;
        _world.Prepare = _ =>
        {
            // Before any first frame: store exactly the lowest first price of the scene's properties.
            var prices = PlayerCustomizationSystem.instance!.Properties.Select(p => p.Cost[0]).ToList();
            cheapest = prices.Min();
            Assert.Single(prices, p => p <= cheapest);
            _world.WriteKey(ProgressKeys.PlayerCoinCount, cheapest);
        };

        _world.LoadFirstFrameOnly();

        Assert.True(cheapest > 0);
        Assert.Equal(cheapest, _world.Runner.PlayerCoinCount);
        foreach (var button in _world.Screens.UpgradeButtons)
        {
            var price = _world.Shop.Properties.Single(p => p.Id == button.PlayerPropertyId).Cost[0];
            Assert.Equal(price == cheapest, button.UpgradButton.Interactable);
        }
        Assert.Single(_world.Screens.UpgradeButtons, b => b.UpgradButton.Interactable);
    }
}
