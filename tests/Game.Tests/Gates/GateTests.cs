/*
 * Plays the real game scene through GameWorld to check which kind and value a gate shows and what
 * changes when the runner passes through it. Saved progress and the Prepare hook are set before
 * Load, because they decide which level is built and what its first frame sees. Most tests then
 * run 0.3 seconds so that the gates have settled, overwrite a gate's values where a fixed case is
 * needed, and move the runner's collider with PassRunnerThrough.
 */
using System.Numerics;
using Stackfire.Engine.Physics;
using Kind = GateController.PropertyToManipulate;

namespace Stackfire.Game.Tests.Gates;

public sealed class GateTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests replace the world to get another seed or level; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private List<GateController> Gates() => _world.Runtime.Scenes.FindAll<GateController>();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void RandomisedPair_AfterAQuarterSecond_ShowsTwoKinds_WithValuesInTheirRanges(int seed)
    {
        // The old world goes before the new one is made, since the runner and the managers are
        // reached through static instances that two live worlds would share.
        _world.Dispose();
        _world = new GameWorld(seed: seed);
        _world.Load();
        _world.Runtime.RunFor(0.3);

        var gates = Gates();
        Assert.NotEmpty(gates);
        // Starts from the gates with Init set and reaches the other half through PairedGate, so
        // both sides are compared within one pass.
        foreach (var gate in gates.Where(g => g.Init))
        {
            var partner = gate.PairedGate!;
            Assert.NotEqual(Kind.power, gate.ManipulationType);
            Assert.NotEqual(gate.ManipulationType, partner.ManipulationType);
            foreach (var g in new[] { gate, partner })
            {
                // The authored range depends on the kind shown; power has no arm of its own and
                // falls to the last one.
                var range = g.ManipulationType switch
                {
                    Kind.rate => g.ValueRangeRate,
                    Kind.range => g.ValueRangeDistance,
                    Kind.spread => g.ValueRangeSpread,
                    _ => g.ValueRangePower,
                };
                // The range limits the size and not the sign, and zero is not accepted: a range of
                // 5 allows -5 to -1 and 1 to 5.
                Assert.InRange(System.Math.Abs(g.Value), 1, range);
                Assert.Equal(g.Value >= 0 ? "+" + g.Value : g.Value.ToString(System.Globalization.CultureInfo.InvariantCulture), g.ValueText.Text);
                Assert.Equal(g.Value < 0 ? g.NegativeValueColor : g.PositiveValueColor, g.GateImage.Color);
            }
        }
    }

    [Fact]
    public void Randomise_OverManyDraws_NeverChoosesPower_AndInitGateKeepsAnAuthoredPower()
    {
        _world.Load();
        var gate = Gates().First(g => !g.Init && g.Randomize);
        for (var i = 0; i < 200; i++)
        {
            // The argument is the kind this gate must not take. Casting i % 3 feeds in the enum
            // values 0, 1 and 2 in turn, and 200 draws make an occasional wrong choice likely to
            // show.
            gate.InitGate((Kind)(i % 3));
            Assert.NotEqual(Kind.power, gate.ManipulationType);
            Assert.NotEqual((Kind)(i % 3), gate.ManipulationType);
        }

        // With Randomize off, InitGate must keep the kind set by hand and only bring the display
        // into line with it.
        gate.Randomize = false;
        gate.ManipulationType = Kind.power;
        gate.Value = 2;
        gate.InitGate(Kind.rate);
        Assert.Equal(Kind.power, gate.ManipulationType);
        Assert.Equal("Bullet Power", gate.TitleText.Text);
    }

    [Fact]
    public void Entry_OfAZeroGate_ShowsPlusZero_PlaysTheDowngradeSound_AndDisablesBothGates()
    {
        _world.Load();
        _world.Runtime.RunFor(0.3);
        var gate = Gates().First(g => g.Init);
        // Randomize is switched off before InitGate, otherwise the draw would replace the kind and
        // the zero set here.
        gate.Randomize = false;
        gate.ManipulationType = Kind.rate;
        gate.Value = 0;
        gate.InitGate(Kind.rate);
        Assert.Equal("+0", gate.ValueText.Text);
        Assert.Equal(gate.PositiveValueColor, gate.GateImage.Color);

        var rateBefore = _world.Runner.ProjectileFireRate;
        var audio = AudioManager.instance!;
        audio.Transform.Position = gate.Transform.Position;
        PassRunnerThrough(gate);

        Assert.False(gate.detector!.Enabled);
        Assert.False(gate.PairedGate!.detector!.Enabled);
        Assert.Equal(rateBefore, _world.Runner.ProjectileFireRate);
        // Zero is treated two ways: the display counts it as positive, with "+0" and the positive
        // colour, while the entry sounds like a loss.
        Assert.Contains(audio.sources, s => s.IsPlaying && s.Clip == gate.DowngradeSFX);
    }

    [Fact]
    public void Entry_ThroughOneGateOfAPair_AppliesOnlyItsValue()
    {
        _world.Load();
        _world.Runtime.RunFor(0.3);
        var gate = Gates().First(g => g.Init);
        gate.Randomize = false;
        gate.ManipulationType = Kind.rate;
        gate.Value = 4;
        var partner = gate.PairedGate!;
        partner.Randomize = false;
        partner.ManipulationType = Kind.rate;
        partner.Value = 5;

        PassRunnerThrough(gate);
        PassRunnerThrough(partner);

        // The rate starts at 2 and the first gate adds 4. Had the second pass counted too, the
        // result would be 11.
        Assert.Equal(2f + 4f, _world.Runner.ProjectileFireRate);
    }

    // The power table of the game scene has 8 levels (0 to 7): a gate moves the bought level along it and stops at its ends.
    [Theory]
    [InlineData(0, null, 2)]
    [InlineData(0, -2, 0)]
    [InlineData(5, 3, 7)]
    [InlineData(2, 9, 7)]
    [InlineData(3, -1, 2)]
    public void PowerGate_Entry_MovesThePowerLevelAlongTheTable_AndTheNextProjectilesCarryIt(int bought, int? value, int expected)
    {
        // Both keys are saved before Load, so the runner starts with the bought level and the
        // scene builds a level that has a fixed power gate.
        _world.WriteKey(ProgressKeys.PropertyLevel("power"), bought);
        _world.WriteKey(ProgressKeys.GameLevelIndex, 5);
        _world.Load();
        _world.Runtime.RunFor(0.3);
        var runner = _world.Runner;
        var table = _world.Shop.Properties.Single(p => p.Id.Contains("power", StringComparison.Ordinal));
        Assert.Equal(bought, runner.ProjectilePowerIndex);

        // The level's own fixed pair with a power gate; a row with a value of its own writes it on the gate, as an author would.
        var gate = Gates().First(g => g.ManipulationType == Kind.power && !g.Randomize);
        // The row with null leaves the gate as authored; its expected level of 2 from 0 therefore
        // tests the value in the content itself.
        if (value is { } v)
            gate.Value = v;
        _world.StartRun();
        // The run must be started for the runner to fire, but its own forward movement is stopped
        // so that it meets no gate except the one chosen.
        runner.PlayerContainerMover.Speed = 0f;
        PassRunnerThrough(gate);
        // PassRunnerThrough leaves the runner 30 units behind the gate; this puts it back at its
        // place in the container before the shots are examined.
        runner.MovablePlayer.Transform.LocalPosition = Vector3.Zero;

        // Worked from the rows: 5 + 3 and 2 + 9 both stop at 7, 0 - 2 stops at 0, and 3 - 1 gives
        // 2.
        Assert.Equal(expected, runner.ProjectilePowerIndex);
        Assert.Equal(table.Value[expected] * runner.ProjectilePowerMultiplier, runner.ProjectilePower, 5);

        // Everything fired before the gate is gone after its lifetime and the hit time; what flies now left after the gate.
        _world.Runtime.RunFor(0.8);
        // Projectiles with a kinematic body or none, and those that have hit, are left out, as
        // they are not in flight.
        var flying = _world.Runtime.Scenes.FindAll<ProjectileController>()
            .Where(p => p.projectileRigidbody is { IsKinematic: false } && !p.hit).ToList();
        // Assert.All passes on an empty list, so this makes sure there is something to examine.
        Assert.NotEmpty(flying);
        Assert.All(flying, p =>
        {
            Assert.Equal(runner.ProjectilePower, p.projectileRigidbody!.Mass, 5);
            // Each level adds 0.075 to the size: level 0 gives 1, level 2 gives 1.15 and level 7
            // gives 1.525.
            Assert.Equal(1f + 0.075f * expected, p.Transform.LocalScale.X, 4);
        });
    }

    [Fact]
    public void PowerGate_WithoutAPowerUpgrade_ChangesNothing_ButStillClosesThePair()
    {
        _world.WriteKey(ProgressKeys.GameLevelIndex, 5);
        // Prepare runs after the scene is created and before its first frame, so the power
        // property is gone before any first-frame code can read it.
        _world.Prepare = w => w.Runtime.Scenes.FindFirst<PlayerCustomizationSystem>()!.Properties =
            [.. w.Runtime.Scenes.FindFirst<PlayerCustomizationSystem>()!.Properties.Where(p => !p.Id.Contains("power", StringComparison.Ordinal))];
        _world.Load();
        _world.Runtime.RunFor(0.3);
        var runner = _world.Runner;
        var (index, power) = (runner.ProjectilePowerIndex, runner.ProjectilePower);
        var gate = Gates().First(g => g.ManipulationType == Kind.power && !g.Randomize);

        PassRunnerThrough(gate);

        Assert.Equal((index, power), (runner.ProjectilePowerIndex, runner.ProjectilePower));
        Assert.False(gate.PairedGate!.detector!.Enabled);
    }

    [Fact]
    public void RandomisedGates_OfEveryLevel_NeverShowPower()
    {
        // This first load only serves to read the number of levels; each level is then loaded in a
        // world of its own.
        _world.Load();
        var levels = _world.Flow.LevelPaths.Length;
        var seen = 0;
        for (var level = 0; level < levels; level++)
        {
            _world.Dispose();
            _world = new GameWorld(seed: 11 + level);
            _world.WriteKey(ProgressKeys.GameLevelIndex, level);
            _world.Load();
            _world.Runtime.RunFor(0.3);

            var random = Gates().Where(g => g.Randomize).ToList();
            Assert.All(random, g => Assert.NotEqual(Kind.power, g.ManipulationType));
            Assert.All(random, g => Assert.NotEqual("Bullet Power", g.TitleText.Text));
            seen += random.Count;
        }
        // The checks in the loop would also pass on levels without randomised gates, so the total
        // must average at least one pair, two gates, per level.
        Assert.True(seen >= 2 * levels, $"expected randomised gates on the levels, found {seen} on {levels}");
    }

    [Fact]
    public void JumpZone_MakesTheRunnerJumpOnce_HoweverOftenItIsEntered()
    {
        _world.Prepare = w => w.WriteKey(ProgressKeys.GameLevelIndex, 1);
        _world.Load();
        var zone = _world.Runtime.Scenes.FindFirst<SpecialTriggerController>()!;
        var jumps = 0;
        for (var i = 0; i < 3; i++)
        {
            PassRunnerThrough(zone.Transform);
            if (_world.Runner.jumping)
                jumps++;
            // Five seconds let a jump end before the next pass; otherwise one long jump would be
            // counted again.
            _world.Runtime.RunFor(5);
        }

        Assert.Equal(1, jumps);
        Assert.False(zone.SceneObject.GetComponent<Collider>()!.Enabled);
    }

    private void PassRunnerThrough(Stackfire.Engine.Scenes.Component target) => PassRunnerThrough(target.Transform);

    /// <summary>Carries the runner's collider through <paramref name="target"/>'s volume, a few frames each side.</summary>
    private void PassRunnerThrough(Stackfire.Engine.Scenes.Transform target)
    {
        // The position is set directly, so the pass does not depend on the runner's speed or
        // steering.
        var body = _world.Runner.MovablePlayer.Transform;
        var forward = target.Forward;
        // Steps of 0.25 from -2 to 2 give 17 frames, close enough together that the collider
        // overlaps the volume instead of skipping over it.
        for (var d = -2f; d <= 2f; d += 0.25f)
        {
            body.Position = target.Position + forward * d;
            _world.Runtime.Step();
        }
        // Ends far behind the target, clear of its volume, and runs three more frames so that the
        // effects of the entry are complete when the test looks.
        body.Position = target.Position - forward * 30f;
        _world.Runtime.StepFrames(3);
    }
}
