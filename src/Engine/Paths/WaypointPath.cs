using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Paths;

/// <summary>
/// A smooth path through waypoints: <see cref="Points"/> in the path object's local space, or, when that
/// list is empty, the world positions of the object's children in hierarchy order. The curve is a
/// centripetal Catmull-Rom spline (no loops or cusps between close points) through every waypoint,
/// sampled into a polyline and measured by arc length, so a distance along it is a distance in world units.
/// The samples are rebuilt when a waypoint or the path object moves.
/// </summary>
public sealed class WaypointPath : Component
{
    private readonly List<Vector3> _waypoints = [];
    private Vector3[] _built = [];
    private readonly List<Vector3> _samples = [];
    private readonly List<float> _distances = [];

    /// <summary>Waypoints in the path object's local space; leave empty to use the children.</summary>
    public List<Vector3> Points { get; set; } = [];

    /// <summary>Polyline samples per curve segment; more follow the curve more closely.</summary>
    public int SamplesPerSegment { get; set; } = 24;

    /// <summary>The waypoints in world space, in order (consecutive duplicates dropped).</summary>
    public IReadOnlyList<Vector3> Waypoints
    {
        get
        {
            EnsureBuilt();
            return _waypoints;
        }
    }

    /// <summary>Length of the curve in world units.</summary>
    public float Length
    {
        get
        {
            EnsureBuilt();
            return _distances.Count == 0 ? 0f : _distances[^1];
        }
    }

    /// <summary>The point <paramref name="distance"/> world units along the curve (clamped to its ends).</summary>
    public Vector3 GetPointAtDistance(float distance)
    {
        Evaluate(distance, out var point, out _);
        return point;
    }

    /// <summary>The unit direction of travel <paramref name="distance"/> world units along the curve.</summary>
    public Vector3 GetDirectionAtDistance(float distance)
    {
        Evaluate(distance, out _, out var direction);
        return direction;
    }

    /// <summary>Point and unit direction of travel at <paramref name="distance"/> world units along the curve.</summary>
    public void Evaluate(float distance, out Vector3 point, out Vector3 direction)
    {
        EnsureBuilt();
        direction = Vector3.UnitZ;
        if (_samples.Count == 0)
        {
            point = Transform.Position;
            return;
        }
        if (_samples.Count == 1)
        {
            point = _samples[0];
            return;
        }
        var length = _distances[^1];
        var d = System.Math.Clamp(distance, 0f, length);
        var i = _distances.BinarySearch(d);
        if (i < 0)
            i = ~i - 1;
        i = System.Math.Clamp(i, 0, _samples.Count - 2);
        var span = _distances[i + 1] - _distances[i];
        var t = span > 0f ? (d - _distances[i]) / span : 0f;
        point = Vector3.Lerp(_samples[i], _samples[i + 1], t);
        var segment = _samples[i + 1] - _samples[i];
        if (segment.LengthSquared() > 1e-12f)
            direction = Vector3.Normalize(segment);
    }

    /// <summary>Rebuilds the samples now, e.g. after changing <see cref="Points"/> in place.</summary>
    public void Refresh()
    {
        CollectWaypoints(_waypoints);
        _built = [.. _waypoints];
        BuildSamples();
    }

    private readonly List<Vector3> _scratch = [];

    private void EnsureBuilt()
    {
        CollectWaypoints(_scratch);
        if (_scratch.Count == _built.Length)
        {
            var same = true;
            for (var i = 0; i < _built.Length && same; i++)
                same = _scratch[i] == _built[i];
            if (same)
                return;
        }
        Refresh();
    }

    private void CollectWaypoints(List<Vector3> into)
    {
        into.Clear();
        if (Points.Count > 0)
        {
            foreach (var p in Points)
                AddDistinct(into, Transform.TransformPoint(p));
            return;
        }
        // Indexed: the children are an interface view, and a foreach over it would allocate every frame.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (!children[i].SceneObject.IsDestroyed)
                AddDistinct(into, children[i].Position);
        }
    }

    private static void AddDistinct(List<Vector3> into, Vector3 p)
    {
        if (into.Count == 0 || Vector3.DistanceSquared(into[^1], p) > 1e-10f)
            into.Add(p);
    }

    private void BuildSamples()
    {
        _samples.Clear();
        _distances.Clear();
        var n = _waypoints.Count;
        if (n == 0)
            return;
        _samples.Add(_waypoints[0]);
        _distances.Add(0f);
        var steps = System.Math.Max(1, SamplesPerSegment);
        for (var s = 0; s < n - 1; s++)
        {
            var p1 = _waypoints[s];
            var p2 = _waypoints[s + 1];
            // Past the ends, mirror the neighbour so the curve leaves the first point and enters the last naturally.
            var p0 = s > 0 ? _waypoints[s - 1] : 2f * p1 - p2;
            var p3 = s + 2 < n ? _waypoints[s + 2] : 2f * p2 - p1;
            for (var k = 1; k <= steps; k++)
            {
                var point = CentripetalCatmullRom(p0, p1, p2, p3, (float)k / steps);
                _distances.Add(_distances[^1] + Vector3.Distance(_samples[^1], point));
                _samples.Add(point);
            }
        }
    }

    /// <summary>The point at fraction <paramref name="u"/> (0 at p1, 1 at p2) of the centripetal (alpha 0.5) Catmull-Rom segment.</summary>
    internal static Vector3 CentripetalCatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        const float epsilon = 1e-4f;
        var t0 = 0f;
        var t1 = t0 + MathF.Max(MathF.Sqrt(Vector3.Distance(p0, p1)), epsilon);
        var t2 = t1 + MathF.Max(MathF.Sqrt(Vector3.Distance(p1, p2)), epsilon);
        var t3 = t2 + MathF.Max(MathF.Sqrt(Vector3.Distance(p2, p3)), epsilon);
        var t = t1 + (t2 - t1) * u;
        var a1 = (t1 - t) / (t1 - t0) * p0 + (t - t0) / (t1 - t0) * p1;
        var a2 = (t2 - t) / (t2 - t1) * p1 + (t - t1) / (t2 - t1) * p2;
        var a3 = (t3 - t) / (t3 - t2) * p2 + (t - t2) / (t3 - t2) * p3;
        var b1 = (t2 - t) / (t2 - t0) * a1 + (t - t0) / (t2 - t0) * a2;
        var b2 = (t3 - t) / (t3 - t1) * a2 + (t - t1) / (t3 - t1) * a3;
        return (t2 - t) / (t2 - t1) * b1 + (t - t1) / (t2 - t1) * b2;
    }
}
