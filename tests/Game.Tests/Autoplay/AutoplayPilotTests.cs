using Stackfire.Engine;
using Stackfire.Engine.Input;

namespace Stackfire.Game.Tests.Autoplay;

/// <summary>
/// The two pilot profiles through the real game scene: which gates each takes, that neither draws the game's random
/// numbers, and that a run of the weak one comes out the same again from its seed.
/// </summary>
public sealed class AutoplayPilotTests
{
    private const double GameSecondsPerLevel = 150;

    /// <summary>The pilot as the input system sees it, checking that reading its touches leaves the game's generator as it was.</summary>
    private sealed class WatchedPilot(Runtime runtime, AutoplayPilot pilot) : ITouchSource
    {
        public int FramesRead { get; private set; }

        public int FramesThatDrew { get; private set; }

        public void ReadTouches(List<TouchPoint> touches)
        {
            var before = runtime.Random.State;
            pilot.ReadTouches(touches);
            FramesRead++;
            if (runtime.Random.State != before)
                FramesThatDrew++;
        }
    }

    /// <summary>One taken gate with the score the pilot gives it and the one beside it.</summary>
    private sealed record Choice(LevelSummary.GateTaken Gate, float Score, float OtherScore);

    private sealed record Run(List<LevelSummary> Levels, List<Choice> Choices, WatchedPilot Pilot);

    private static Run Play(PilotProfile profile, int seed, int levels)
    {
        using var world = new GameWorld(seed: seed);
        var pilot = new WatchedPilot(world.Runtime, new AutoplayPilot(world.Runtime, profile: profile));
        world.Runtime.Input.AddSource(pilot);
        var summaries = new List<LevelSummary>();
        var choices = new List<Choice>();
        using var report = new LevelReport(world.Runtime, profile.Name, s =>
        {
            summaries.Add(s);
            // The level's gates are still there at its end: score the taken one and its partner as the pilot does.
            var gates = world.Runtime.Scenes.FindAll<GateController>();
            foreach (var taken in s.Gates)
            {
                var gate = gates.First(g => g.ManipulationType.ToString() == taken.Kind && g.Value == taken.Value
                    && g.detector is { Enabled: false } && g.PairedGate?.ManipulationType.ToString() == taken.OtherKind && g.PairedGate?.Value == taken.OtherValue);
                choices.Add(new Choice(taken, AutoplayPilot.Score(gate), gate.PairedGate is { } other ? AutoplayPilot.Score(other) : float.MinValue));
            }
        });
        world.Runtime.Scenes.LoadScene(1);
        while (summaries.Count < levels)
        {
            Assert.True(world.Runtime.Time.GameTime < GameSecondsPerLevel * levels, $"{profile.Name}: {levels} level(s) not completed");
            world.Runtime.Step();
            report.AfterFrame();
        }
        return new Run(summaries, choices, pilot);
    }

    [Fact]
    public void Strong_OverThreeLevels_TakesTheBetterGateOfEveryPair_AndDrawsNoneOfTheGamesNumbers()
    {
        var run = Play(PilotProfile.Strong, seed: 3, levels: 3);

        Assert.True(run.Choices.Count >= 3, $"only {run.Choices.Count} gate(s) passed");
        Assert.All(run.Choices, c => Assert.True(c.Score >= c.OtherScore, $"took {c.Gate.Kind} {c.Gate.Value} over {c.Gate.OtherKind} {c.Gate.OtherValue}"));
        Assert.True(run.Pilot.FramesRead > 3000, $"the pilot was read in {run.Pilot.FramesRead} frames");
        Assert.Equal(0, run.Pilot.FramesThatDrew);
    }

    [Fact]
    public void Weak_PlayedTwiceFromOneSeed_GivesTheSameLevels_AndDrawsNoneOfTheGamesNumbers()
    {
        var first = Play(PilotProfile.Weak, seed: 11, levels: 2);
        var second = Play(PilotProfile.Weak, seed: 11, levels: 2);

        Assert.Equal(first.Levels.Select(l => l.ToJsonLine()), second.Levels.Select(l => l.ToJsonLine()));
        Assert.Equal(0, first.Pilot.FramesThatDrew);
        Assert.All(first.Levels, l => Assert.Equal("weak", l.Pilot));
    }

    [Theory]
    [InlineData("strong", 0.0, 0.0)]
    [InlineData("weak", 0.30, 0.37)]
    public void WorseGateDraw_OverManyPairs_ComesUpAtTheProfilesChance(string profile, double low, double high)
    {
        using var runtime = new Runtime();
        runtime.Random.Reseed(9);
        var pilot = new AutoplayPilot(runtime, profile: PilotProfile.Named(profile));
        var state = runtime.Random.State;

        var worse = Enumerable.Range(0, 3000).Count(_ => pilot.DrawWorseGate());

        Assert.InRange(worse / 3000.0, low, high);
        Assert.Equal(state, runtime.Random.State);
    }
}
