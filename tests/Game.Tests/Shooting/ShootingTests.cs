/*
 * Runs the player's firing in a loaded world and checks bursts, spread, scatter, pooling, upgrades
 * and projectile lifetime. Most tests set the runner's values, call StartRun and step the clock by
 * a chosen time, then count or inspect the projectiles in the scene. Two spawn a projectile from
 * the pool by hand, to test its flight apart from the firing loop. The short waits are tied to the
 * loop's 0.1 second delay, so changing that delay shifts what the tests see.
 */
using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Shooting;

public sealed class ShootingTests : IDisposable
{
    private readonly GameWorld _world = new();

    public ShootingTests()
    {
        // A level without gates or stacks in the first metres would do; the first level's start is clear.
        _world.Load();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Leaves out inactive objects, so copies waiting in the pool do not count. Tests that need the
    /// whole pool pass includeInactive instead.
    /// </summary>
    private List<ProjectileController> LiveProjectiles() =>
        _world.Runtime.Scenes.FindAll<ProjectileController>();

    /// <summary>
    /// The expected number is the rate divided by 5, rounded down, plus one: 4.9 gives 1, 5 gives 2
    /// and 40 gives 9.
    /// </summary>
    [Theory]
    [InlineData(2f, 1)]
    [InlineData(4.9f, 1)]
    [InlineData(5f, 2)]
    [InlineData(10f, 3)]
    [InlineData(40f, 9)]
    public void Burst_HoldsOneVolleyPerFifthOfTheFireRate(float rate, int volleys)
    {
        // Set before the run starts, so that the first burst already uses the rate.
        _world.Runner.ProjectileFireRate = rate;
        _world.Runner.ScatterShot = false;
        _world.StartRun();

        // The loop waits to the frame's end, then 0.1 s, then fires the whole burst in one step.
        _world.Runtime.RunFor(0.12);

        Assert.Equal(volleys, LiveProjectiles().Count);
    }

    [Theory]
    [InlineData(40f, 4, 10f)]
    [InlineData(10f, 0, 30f)]
    [InlineData(2f, 2, 10f)]
    public void Run_WithItsFiringAtTheStart_PlaysFromCopiesMadeAFewAFrameOnTheStartScreen(float rate, int spread, float range)
    {
        var runner = _world.Runner;
        (runner.ProjectileFireRate, runner.SpreadShotLevel, runner.ProjectileRange) = (rate, spread, range);
        // Counts active and pooled copies together. The number therefore rises when a copy is
        // made, not when one is taken out of the pool.
        int Projectiles() => _world.Runtime.Scenes.FindAll<ProjectileController>(includeInactive: true).Count;
        int Effects() => _world.Runtime.Scenes.FindAll<AutoDestroyer>(includeInactive: true).Count;

        // While the start screen waits for the tap the pools grow a few copies a frame, never all in one long frame.
        var (projectiles, effects) = (Projectiles(), Effects());
        // Each frame is compared with the one before it, so the limit holds per frame and not just
        // on average. The lower bound of 0 also rules out copies being destroyed.
        for (var frame = 0; frame < 200; frame++)
        {
            _world.Runtime.Step();
            var (p, e) = (Projectiles(), Effects());
            Assert.InRange(p - projectiles, 0, PlayerController.ReservedPerFrame);
            Assert.InRange(e - effects, 0, PlayerController.ReservedPerFrame);
            (projectiles, effects) = (p, e);
        }
        _world.StartRun();
        _world.Runtime.RunFor(4);

        // As many projectiles as the firing has out at once were made before the tap, and every hit effect too.
        Assert.InRange(LiveProjectiles().Count, 1, projectiles);
        // Equal totals after four seconds of firing show that the run reused pooled copies and
        // made no new ones.
        Assert.Equal(projectiles, Projectiles());
        Assert.Equal(effects, Effects());
        // Without this, an empty effect pool would satisfy the comparison above as 0 equals 0.
        Assert.True(effects > 0);
    }

    [Fact]
    public void Burst_AtRate10_GrowsItsVolleysInOver0_0p1And0p2Seconds()
    {
        // Rate 10 gives three volleys. They are spawned together at 0.1 seconds but launched 0.1
        // seconds apart, and a body that is still kinematic has not been launched.
        _world.Runner.ProjectileFireRate = 10f;
        _world.StartRun();
        _world.Runtime.RunFor(0.12);
        var projectiles = LiveProjectiles();
        // A projectile without a rigidbody yields null here and is counted as not launched.
        var launched = projectiles.Count(p => !p.projectileRigidbody?.IsKinematic ?? false);
        Assert.Equal(1, launched);

        // Brings the clock to 0.34 seconds, just past the last launch at 0.1 + 0.2. The list from
        // the first burst is reused, so projectiles spawned later do not disturb the check.
        _world.Runtime.RunFor(0.22);

        Assert.All(projectiles, p => Assert.False(p.SceneObject.GetComponent<Rigidbody>()!.IsKinematic));
    }

    [Fact]
    public void Projectile_ReturnsToThePool_RangeOverSpeedSecondsAfterLaunch()
    {
        _world.StartRun();
        _world.Runner.ProjectileRange = 10f;
        _world.Runner.ProjectileSpeed = 20f;
        var p = _world.Runtime.Pool.Spawn(_world.Runner.ProjectileTemplate, new Vector3(0, 30, 0), Quaternion.Identity);
        var controller = p.GetComponent<ProjectileController>()!;
        // Speed 20 and range 10 give a life of 10 / 20 = 0.5 seconds. The checks at 0.45 and 0.55
        // seconds sit on either side of it.
        controller.InitializeProjectile(20f, 10f, 0.25f, 1f);
        _world.Runtime.RunFor(0.45);
        Assert.True(p.ActiveSelf);

        _world.Runtime.RunFor(0.1);
        Assert.False(p.ActiveSelf);
    }

    [Theory]
    [InlineData(true, 4, 1.3f)]
    [InlineData(false, 4, 1f)]
    [InlineData(true, 0, 1f)]
    public void Launch_ScalesProjectilesByPowerLevel_OnlyWhenScaling(bool scale, int powerLevel, float expected)
    {
        _world.Runner.ScaleProjectiles = scale;
        _world.Runner.ProjectilePowerIndex = powerLevel;
        _world.StartRun();
        _world.Runtime.RunFor(0.12);

        // Single also asserts that one projectile is out, so a burst of several would fail here
        // before the scale is compared.
        var projectile = LiveProjectiles().Single();
        Assert.Equal(expected, projectile.Transform.LocalScale.X, 4);
    }

    /// <summary>
    /// The cases push past both ends of each range, which are 1 to 40 for the fire rate, 10 to 30
    /// for the range and 0 to 4 for the spread. For example 38 + 5 = 43 is held at 40, and 3 - 5 =
    /// -2 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(nameof(PlayerController.UpdateFireRate), 38f, 5f, 40f)]
    [InlineData(nameof(PlayerController.UpdateFireRate), 3f, -5f, 1f)]
    [InlineData(nameof(PlayerController.UpdateRange), 12f, -5f, 10f)]
    [InlineData(nameof(PlayerController.UpdateRange), 28f, 5f, 30f)]
    [InlineData(nameof(PlayerController.UpdateSpread), 3f, 3f, 4f)]
    [InlineData(nameof(PlayerController.UpdateSpread), 1f, -3f, 0f)]
    public void GateChanges_AreClampedToTheirRanges(string change, float start, float delta, float expected)
    {
        var runner = _world.Runner;
        switch (change)
        {
            case nameof(PlayerController.UpdateFireRate):
                runner.ProjectileFireRate = start;
                runner.UpdateFireRate(delta);
                Assert.Equal(expected, runner.ProjectileFireRate);
                break;
            case nameof(PlayerController.UpdateRange):
                runner.ProjectileRange = start;
                runner.UpdateRange(delta);
                Assert.Equal(expected, runner.ProjectileRange);
                break;
            default:
                // The theory passes floats for all three methods, and spread is a whole number,
                // hence the casts.
                runner.SpreadShotLevel = (int)start;
                runner.UpdateSpread((int)delta);
                Assert.Equal((int)expected, runner.SpreadShotLevel);
                break;
        }
    }

    [Fact]
    public void Scatter_SweepsBackAndForthBetweenItsLimits()
    {
        var runner = _world.Runner;
        runner.ScatterShot = true;
        // The limit called XMin gets the higher value here. The counter starts downwards, turns at
        // -5 and climbs back to 5.
        runner.ScatterAngularLimitXMin = 5;
        runner.ScatterAngularLimitXMax = -5;
        runner.ProjectileFireRate = 2f;
        _world.StartRun();

        var seen = new List<int>();
        for (var burst = 0; burst < 24; burst++)
        {
            _world.Runtime.RunFor(0.2);
            // Records changes alone, so sampling the same step twice adds no duplicate. A skipped
            // step would still show up as a gap in the sequence.
            if (seen.Count == 0 || seen[^1] != runner.rotationCounter)
                seen.Add(runner.rotationCounter);
        }

        // Each turning point appears once, so the sweep does not pause at its limits. The 24
        // samples leave room for three repeats beyond these 21 values.
        int[] sweep = [4, 3, 2, 1, 0, -1, -2, -3, -4, -5, -4, -3, -2, -1, 0, 1, 2, 3, 4, 5, 4];
        Assert.Equal(sweep, seen.Take(sweep.Length));
    }

    [Fact]
    public void Spread_FiresFromTheMuzzlesOfItsLevel_AndAMissingSetFallsBackToTheNearestLower()
    {
        var runner = _world.Runner;
        runner.SpreadShotLevel = 4;
        // Keeps the sets at index 0 to 2. Level 4 then has no set of its own and falls back to
        // index 2, whose three muzzles fire the three projectiles expected below.
        runner.ProjectileSpawnPointSets = runner.ProjectileSpawnPointSets.Take(3).ToArray();
        _world.StartRun();
        _world.Runtime.RunFor(0.12);

        Assert.Equal(3, LiveProjectiles().Count);
    }

    [Fact]
    public void InitializePlayer_ReplacesGateChanges_WithTheUpgradeValues()
    {
        var runner = _world.Runner;
        // These changes exist to be overwritten; if InitializePlayer added to them, the exact
        // values below would not match.
        runner.UpdateFireRate(5);
        runner.UpdateRange(5);
        // Level is the index into Value: level 1 of [2, 3] gives a fire rate of 3, and level 0 of
        // [11, 12] gives a range of 11.
        var rate = new PlayerCustomizationSystem.PlayerProperty { Id = "fire_rate", Level = 1, Value = [2, 3], Cost = [10, 20] };
        var range = new PlayerCustomizationSystem.PlayerProperty { Id = "range", Level = 0, Value = [11, 12], Cost = [10, 20] };
        var power = new PlayerCustomizationSystem.PlayerProperty { Id = "power", Level = 1, Value = [1, 2], Cost = [10, 20] };

        runner.InitializePlayer([rate, range, power]);

        Assert.Equal(3f, runner.ProjectileFireRate);
        Assert.Equal(11f, runner.ProjectileRange);
        Assert.Equal(1, runner.ProjectilePowerIndex);
        Assert.Equal(2f * runner.ProjectilePowerMultiplier, runner.ProjectilePower);
    }

    [Theory]
    [InlineData("Ground", "Ground", true)]
    [InlineData("Ground", "Floor", false)]
    [InlineData("Untagged", "Ground", false)]
    public void Projectile_EndsOnGround_OnlyWhenTheSurfaceIsTaggedAndNamedGround(string tag, string name, bool ends)
    {
        var surface = new SceneObject(name) { Tag = tag };
        surface.Transform.Position = new Vector3(0, 40, 20);
        surface.Transform.LocalScale = new Vector3(10, 1, 10);
        surface.AddComponent<BoxCollider>();
        // Starts two units above the centre of the surface and is turned by 90 degrees about X, so
        // that it flies down onto it.
        var p = _world.Runtime.Pool.Spawn(_world.Runner.ProjectileTemplate, new Vector3(0, 42, 20), Rotations.FromEuler(90, 0, 0));
        var controller = p.GetComponent<ProjectileController>()!;
        // At speed 10 the surface is reached in about 0.2 seconds, well inside the half second
        // stepped below. The life of 10 / 10 = 1 second is longer than that, so the hit flag
        // cannot come from the range running out.
        controller.InitializeProjectile(10f, 10f, 0.25f, 1f);

        _world.Runtime.RunFor(0.5);

        Assert.Equal(ends, controller.hit);
    }
}
