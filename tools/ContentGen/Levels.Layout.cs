using System.Globalization;
using System.Numerics;

namespace Stackfire.ContentGen;

/// <summary>
/// Where a level's features go: spread evenly along the whole path, bends and the run-in to the castle
/// included, then the ones that must stand on a straight moved out of the bends; and the pacing that gives.
/// </summary>
internal static partial class Levels
{
    /// <summary>
    /// The longest stretch of play, in seconds of game time, that a level may leave without anything to shoot or
    /// pass through: 2.5 s, less a tenth for the difference between these straight segments and the smooth curve
    /// the game moves the runner along (it cuts the corners, so the same things are met a little apart otherwise).
    /// </summary>
    public const float LongestGapSeconds = 2.4f;

    // Room kept between a straight-only feature and the bend before or after it, and between two features.
    private const float BendMargin = 1f;
    private const float Clearance = 0.5f;

    /// <summary>The path as laid out from the origin: its points, the distance of each along it, and the stretches of it that are bends.</summary>
    private sealed record Route(List<Vector3> Points, List<float> Distances, List<(float From, float To)> Bends)
    {
        public float Length => Distances[^1];

        /// <summary>The point <paramref name="distance"/> metres along the route and the heading of its segment there, in degrees.</summary>
        public (Vector3 At, float Heading) Along(float distance)
        {
            var d = System.Math.Clamp(distance, 0f, Length);
            var i = 0;
            while (i < Points.Count - 2 && Distances[i + 1] < d)
                i++;
            var a = Points[i];
            var b = Points[i + 1];
            var span = Distances[i + 1] - Distances[i];
            var t = span > 0f ? (d - Distances[i]) / span : 0f;
            var dir = b - a;
            return (Vector3.Lerp(a, b, t), MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI);
        }

        public bool OnStraight(float from, float to) =>
            from >= 0f && to <= Length && Bends.All(b => to <= b.From - BendMargin || from >= b.To + BendMargin);
    }

    /// <summary>What the runner meets on a level, in metres along its route, and the longest stretch without anything.</summary>
    public sealed record Pacing(float Length, float Speed, float[] Met, float LongestGap, float LongestGapFrom)
    {
        public float LongestGapSeconds => LongestGap / Speed;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Length / Speed:F1} s of path, {Met.Length} things met, longest gap {LongestGapSeconds:F2} s (from {LongestGapFrom:F0} m)");
    }

    private static Route Lay(Plan plan)
    {
        var points = new List<Vector3> { Vector3.Zero };
        var bends = new List<(float, float)>();
        var distances = new List<float> { 0f };
        var p = Vector3.Zero;
        var heading = 0f;
        void To(Vector3 q)
        {
            distances.Add(distances[^1] + Vector3.Distance(points[^1], q));
            points.Add(q);
        }
        for (var i = 0; i < plan.Straights.Length; i++)
        {
            p += Forward(heading) * plan.Straights[i];
            To(p);
            if (i < plan.Turns.Length)
            {
                var turn = plan.Turns[i];
                var centre = p + Right(heading) * (TurnRadius * turn);
                var from = distances[^1];
                for (var k = 1; k <= 3; k++)
                    To(centre - Right(heading + turn * 30f * k) * (TurnRadius * turn));
                bends.Add((from, distances[^1]));
                heading += turn * 90f;
                p = points[^1];
            }
        }
        p += Forward(heading) * FinalStretch;
        To(p);
        return new Route(points, distances, bends);
    }

    /// <summary>
    /// The slot of each feature, in metres along the route: the gaps between features (and before the first and
    /// after the last) are equal; a straight-only feature that lands in or near a bend moves to the nearest place
    /// on a straight and stays there, and the features between such fixed ones are spread evenly again. Fails,
    /// naming the level, when features then overlap or leave a gap too long.
    /// </summary>
    private static (float[] Slots, Pacing Pacing) SlotFeatures(Plan plan, Route route)
    {
        var extents = plan.Features.Select(ExtentOf).ToArray();
        var slots = new float[extents.Length];
        var fixedAt = new bool[extents.Length];
        for (var round = 0; round <= extents.Length; round++)
        {
            SpreadBetweenFixed(plan, route, extents, slots, fixedAt);
            var astray = Enumerable.Range(0, extents.Length)
                .FirstOrDefault(i => !fixedAt[i] && extents[i].Straight && !route.OnStraight(slots[i] - extents[i].Before, slots[i] + extents[i].After), -1);
            if (astray < 0)
                break;
            slots[astray] = NearestOnStraight(route, extents[astray], slots[astray])
                ?? throw new InvalidOperationException($"Level{plan.Number:00}: no straight long enough for feature {astray} ({plan.Features[astray].Kind})");
            fixedAt[astray] = true;
        }
        for (var i = 1; i < extents.Length; i++)
        {
            if (slots[i] - extents[i].Before < slots[i - 1] + extents[i - 1].After + Clearance)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"Level{plan.Number:00}: feature {i} ({plan.Features[i].Kind}) at {slots[i]:F1} m runs into feature {i - 1} ({plan.Features[i - 1].Kind}) at {slots[i - 1]:F1} m once moved off a bend; reorder them or change the straights"));
        }

        var met = slots.SelectMany((s, i) => extents[i].Met.Select(m => (At: s + m, Feature: i))).OrderBy(m => m.At).ToArray();
        var stops = met.Prepend((At: 0f, Feature: -1)).Append((At: route.Length, Feature: -1)).ToArray();
        var longest = 0;
        for (var i = 1; i < stops.Length; i++)
        {
            if (stops[i].At - stops[i - 1].At > stops[longest + 1].At - stops[longest].At)
                longest = i - 1;
        }
        var pacing = new Pacing(route.Length, plan.Speed, [.. met.Select(m => m.At)], stops[longest + 1].At - stops[longest].At, stops[longest].At);
        if (pacing.LongestGapSeconds > LongestGapSeconds)
        {
            string Name(int feature) => feature < 0 ? "the path's end" : $"feature {feature} ({plan.Features[feature].Kind})";
            var bends = string.Join(", ", route.Bends.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.From:F0}-{b.To:F0} m")));
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"Level{plan.Number:00}: {pacing.LongestGapSeconds:F2} s without anything to shoot or pass through from {stops[longest].At:F0} m ({Name(stops[longest].Feature)}) to {stops[longest + 1].At:F0} m ({Name(stops[longest + 1].Feature)}), at most {LongestGapSeconds} s; bends at {bends}; add a feature, reorder them or change the straights"));
        }
        return (slots, pacing);
    }

    /// <summary>Spreads each run of features that are not fixed evenly over the room between the fixed ones around it (or the path's ends).</summary>
    private static void SpreadBetweenFixed(Plan plan, Route route, Extent[] extents, float[] slots, bool[] fixedAt)
    {
        var first = 0;
        while (first < extents.Length)
        {
            if (fixedAt[first])
            {
                first++;
                continue;
            }
            var last = first;
            while (last + 1 < extents.Length && !fixedAt[last + 1])
                last++;
            var from = first > 0 ? slots[first - 1] + extents[first - 1].After : 0f;
            var to = last + 1 < extents.Length ? slots[last + 1] - extents[last + 1].Before : route.Length;
            var taken = 0f;
            for (var i = first; i <= last; i++)
                taken += extents[i].Before + extents[i].After;
            var gap = (to - from - taken) / (last - first + 2);
            if (gap < Clearance)
                throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                    $"Level{plan.Number:00}: features {first} to {last} take {taken:F0} m of the {to - from:F0} m between {from:F0} m and {to:F0} m; lengthen the straights or drop features"));
            var cursor = from + gap;
            for (var i = first; i <= last; i++)
            {
                slots[i] = cursor + extents[i].Before;
                cursor = slots[i] + extents[i].After + gap;
            }
            first = last + 1;
        }
    }

    /// <summary>The slot nearest to <paramref name="slot"/> at which a feature of extent <paramref name="e"/> lies wholly on a straight, if any.</summary>
    private static float? NearestOnStraight(Route route, Extent e, float slot)
    {
        // Just inside each end of each straight (a hundredth of a metre, against rounding).
        var edges = new List<float> { e.Before + 0.01f, route.Length - e.After - 0.01f };
        foreach (var (from, to) in route.Bends)
        {
            edges.Add(from - BendMargin - e.After - 0.01f);
            edges.Add(to + BendMargin + e.Before + 0.01f);
        }
        return edges
            .Where(s => route.OnStraight(s - e.Before, s + e.After))
            .OrderBy(s => MathF.Abs(s - slot))
            .Select(s => (float?)s)
            .FirstOrDefault();
    }
}
