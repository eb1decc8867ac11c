using System.Globalization;
using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Scenes;
using Xunit.Abstractions;

namespace Stackfire.Game.Tests.Level;

/// <summary>
/// The pacing of the shipped levels, measured on the level templates as the game builds them: the runner is
/// carried along the level's path at the level's speed, and every block set (something to shoot), gate pair
/// and jump zone (something to pass through) is met where the path passes it. No stretch between the start,
/// the things met and the path's end may last longer than <see cref="LongestGapSeconds"/> of game time, and
/// every level has a moment of its own.
/// </summary>
public sealed class LevelPacingTests : IDisposable
{
    private const double LongestGapSeconds = 2.5;

    private readonly ITestOutputHelper _output;
    private readonly GameWorld _world = new();

    public LevelPacingTests(ITestOutputHelper output)
    {
        _output = output;
        _world.Load();
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void EveryLevel_MeetsSomethingAtLeastEveryTwoAndAHalfSeconds_AndHasAMoment()
    {
        var paths = _world.Flow.LevelPaths;
        Assert.True(paths.Length >= 20, $"expected at least 20 levels, found {paths.Length}");

        var faults = new List<string>();
        _output.WriteLine("level   length  speed  seconds  met  longest gap (s)  at (m)  moment");
        foreach (var path in paths)
        {
            var pacing = Measure(path);
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{path[(path.LastIndexOf('/') + 1)..],-8}{pacing.Length,6:F1}  {pacing.Speed,5:F1}  {pacing.Length / pacing.Speed,7:F1}  {pacing.Met.Count,3}  {pacing.LongestGap,15:F2}  {pacing.LongestGapAt,6:F1}  {string.Join(", ", pacing.Moments)}"));
            if (pacing.LongestGap > LongestGapSeconds)
                faults.Add(string.Create(CultureInfo.InvariantCulture, $"{path}: {pacing.LongestGap:F2} s without anything from {pacing.LongestGapAt:F1} m along the path"));
            if (pacing.Moments.Count == 0)
                faults.Add($"{path}: no moment (a tall tower, a wall, a jump or a fixed gate pair)");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Measure_OfALevelWithAnEmptyStretch_FindsTheStretch()
    {
        // The first shipped level with its middle features taken away: the gap must show up where they were.
        var pacing = Measure("Levels/Level01", drop: o => o.GetComponent<GateController>() is not null || o.GetComponentInChildren<GateController>() is not null);
        var full = Measure("Levels/Level01");

        Assert.True(pacing.Met.Count < full.Met.Count);
        Assert.True(pacing.LongestGap > full.LongestGap, $"{pacing.LongestGap} should exceed {full.LongestGap}");
    }

    /// <summary>What the runner meets on one level, in metres along the path, and the longest stretch without anything.</summary>
    private sealed record Pacing(float Length, float Speed, List<float> Met, double LongestGap, float LongestGapAt, List<string> Moments);

    private Pacing Measure(string levelPath, Func<SceneObject, bool>? drop = null)
    {
        var template = Resources.LoadTemplate(levelPath) ?? throw new InvalidOperationException($"no level template {levelPath}");
        var root = _world.Runtime.Instantiate(template, new Vector3(0f, -500f, 0f), Quaternion.Identity);
        try
        {
            var level = root.GetComponentInChildren<LevelManager>()!;
            var path = level.pathContainer!;
            var samples = Sample(path);
            var content = root.GetComponentsInChildren<Component>()
                .Select(c => c.SceneObject)
                .Distinct()
                .Where(o => drop is null || !drop(o))
                .ToList();

            var met = new List<float>();
            var moments = new List<string>();
            foreach (var set in content.Select(o => o.GetComponent<BlockSetController>()).OfType<BlockSetController>())
            {
                met.Add(DistanceAlong(samples, set.Transform.Position));
                var blocks = set.SceneObject.GetComponentsInChildren<BlockController>().Select(b => b.Transform.LocalPosition).ToList();
                var width = blocks.Max(b => b.X) - blocks.Min(b => b.X);
                var height = blocks.Max(b => b.Y) - blocks.Min(b => b.Y);
                if (width >= 3f)
                    moments.Add("wall");
                if (height >= 3.5f)
                    moments.Add("tower");
            }
            // A pair is met once, where the path passes between its two gates.
            foreach (var pair in content.Select(o => o.GetComponent<GateController>()).OfType<GateController>().GroupBy(g => g.Transform.Parent))
            {
                met.Add(DistanceAlong(samples, pair.Key!.Position));
                if (pair.All(g => !g.Randomize))
                    moments.Add("fixed gates " + string.Join("/", pair.Select(g => $"{g.ManipulationType}{g.Value:+0;-0}")));
            }
            foreach (var zone in content.Select(o => o.GetComponent<SpecialTriggerController>()).OfType<SpecialTriggerController>())
            {
                met.Add(DistanceAlong(samples, zone.Transform.Position));
                moments.Add("jump");
            }

            met.Sort();
            var length = path.Length;
            var stops = new List<float> { 0f };
            stops.AddRange(met);
            stops.Add(length);
            var longest = 0f;
            var at = 0f;
            for (var i = 1; i < stops.Count; i++)
            {
                if (stops[i] - stops[i - 1] > longest)
                {
                    longest = stops[i] - stops[i - 1];
                    at = stops[i - 1];
                }
            }
            return new Pacing(length, level.LevelSpeed, met, longest / level.LevelSpeed, at, [.. moments.Distinct()]);
        }
        finally
        {
            root.Destroy();
            _world.Runtime.Step();
        }
    }

    private static List<(float distance, Vector3 point)> Sample(WaypointPath path)
    {
        var samples = new List<(float, Vector3)>();
        for (var d = 0f; d < path.Length; d += 0.05f)
            samples.Add((d, path.GetPointAtDistance(d)));
        samples.Add((path.Length, path.GetPointAtDistance(path.Length)));
        return samples;
    }

    /// <summary>Where along the path a thing is passed: the distance of the path's point nearest to it, on the ground.</summary>
    private static float DistanceAlong(List<(float distance, Vector3 point)> samples, Vector3 position)
    {
        var flat = position with { Y = samples[0].point.Y };
        var best = float.MaxValue;
        var at = 0f;
        foreach (var (distance, point) in samples)
        {
            var d = Vector3.DistanceSquared(point, flat);
            if (d < best)
            {
                best = d;
                at = distance;
            }
        }
        return at;
    }
}
