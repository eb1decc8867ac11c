/*
 * Plays one full round of the game loop: an autopilot finishes level 1, then the test taps
 * Continue, buys the power upgrade and starts the next run. The starting balance is chosen so that
 * the upgrade becomes affordable through the level's reward. The world steps frame by frame, and
 * StepUntil bounds the two waits whose length is not known beforehand.
 */
using System.Globalization;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Upgrades;

/// <summary>The loop between runs: play a level, continue, buy an upgrade, and the next run uses it.</summary>
public sealed class PlayContinueUpgradeTests : IDisposable
{
    private readonly GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Counts 60 frames to a second. The condition is tested before each step and once more after
    /// the last, so being met on the final frame still counts as success.
    /// </summary>
    private bool StepUntil(Func<bool> done, double seconds)
    {
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames && !done(); i++)
            _world.Runtime.Step();
        return done();
    }

    [Fact]
    public void AutoplayedLevel_Continue_BuyPowerThroughItsButton_TheNextRunFiresWithTheNewPower()
    {
        var powerPrice = 0;
        var startBalance = 0;
        // The guard makes this act once. Writing the balance again on a later load would wipe out
        // the coins earned in level 1.
        _world.Prepare = w =>
        {
            if (powerPrice > 0)
                return;
            // Short of the first power level before the run by twenty coins less than the level's reward, which covers it.
            powerPrice = PlayerCustomizationSystem.instance!.Properties.Single(p => p.Id == "power").Cost[0];
            // A price of 500 gives a start of 420, and a reward of 100 lifts it to 520. A price
            // below 80 would come out negative, so it is held at 0.
            startBalance = System.Math.Max(0, powerPrice - 100 + 20);
            w.WriteKey(ProgressKeys.PlayerCoinCount, startBalance);
        };
        _world.Load();
        var pilot = new AutoplayPilot(_world.Runtime, buyUpgrades: false);
        _world.Runtime.Input.AddSource(pilot);
        // Keeps the manager of level 1, because the reload puts a new one in its place and the
        // wait after Continue compares the two.
        var level1 = _world.Screens;

        Assert.True(StepUntil(() => level1.LevelCompleteUI.ActiveInHierarchy, 180), "level 1 was not completed");
        // From here on the test does the tapping, and the pilot must not press anything itself.
        _world.Runtime.Input.RemoveSource(pilot);
        _world.Runtime.StepFrames(2);

        var earned = int.Parse(level1.LevelCompleteCoinText.Text.TrimStart('+'), CultureInfo.InvariantCulture);
        Assert.True(earned >= 100, $"earned {earned}");
        Assert.Equal(startBalance + earned, _world.Runner.PlayerCoinCount);
        Assert.True(_world.Runner.PlayerCoinCount >= powerPrice);
        Assert.Equal(0, _world.Shop.Properties.Single(p => p.Id == "power").Level);

        _world.Tap(level1.LevelCompleteUI.GetComponentInChildren<Engine.UI.UIButton>()!.SceneObject);
        Assert.True(StepUntil(() => UIManager.instance != level1 && UIManager.instance.IsLive(), 2), "continue did not reload the scene");
        _world.Seconds(0.6);
        Assert.Equal("Level 2", _world.Screens.LevelText.Text);

        var power = _world.Shop.Properties.Single(p => p.Id == "power");
        var button = _world.Screens.UpgradeButtons.Single(b => b.PlayerPropertyId == "power");
        Assert.True(button.UpgradButton.Interactable);
        var balance = _world.Runner.PlayerCoinCount;
        _world.Tap(button.UpgradButton.SceneObject);

        Assert.Equal(1, power.Level);
        Assert.Equal(balance - powerPrice, _world.Runner.PlayerCoinCount);
        Assert.Equal("\uFEFF1", _world.ReadKey(ProgressKeys.PropertyLevel("power")));
        // Index 1 is the level just bought. The projectile's mass is the value at that level times
        // the multiplier.
        var expectedMass = power.Value[1] * _world.Runner.ProjectilePowerMultiplier;
        Assert.Equal(expectedMass, _world.Runner.ProjectilePower);
        Assert.Equal("Level 2", button.Leveltext.Text);

        _world.StartRun();
        _world.Seconds(1.5);

        // Projectiles that are still kinematic have not been launched, so the mass check leaves
        // them out.
        var flying = _world.Runtime.Scenes.FindAll<ProjectileController>()
            .Where(p => p.projectileRigidbody is { IsKinematic: false }).ToList();
        Assert.NotEmpty(flying);
        Assert.All(flying, p => Assert.Equal(expectedMass, p.projectileRigidbody!.Mass, 4));
    }
}
