/*
 * Moves a PathMover along waypoint paths in a runtime whose clock the test controls, so distances
 * and arrival times can be worked out beforehand. Most tests build a path, get a mover that has
 * already lived one frame from Mover, call StartMoving and then step the runtime. Frames last 1/60
 * s unless a test sets another length. Positions, distance and the EndReached event are then
 * compared with speed times game time.
 */
using System.Numerics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Paths;

public sealed class PathMoverTests : IDisposable
{
    private readonly TestClock _clock = new();
    private readonly Runtime _runtime;

    public PathMoverTests() => _runtime = new Runtime(_clock);

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Makes the waypoints as children of the path object, in the order of the points. Points is
    /// left unset, so the path has to take its course from the children.
    /// </summary>
    private static WaypointPath PathThrough(params Vector3[] points)
    {
        var path = new SceneObject("Path").AddComponent<WaypointPath>();
        for (var i = 0; i < points.Length; i++)
            new SceneObject("Waypoint" + i, path.SceneObject).Transform.Position = points[i];
        return path;
    }

    private PathMover Mover(WaypointPath path, float speed)
    {
        var mover = new SceneObject("Runner").AddComponent<PathMover>();
        mover.Path = path;
        mover.Speed = speed;
        _runtime.Step(); // first frame
        return mover;
    }

    /// <summary>
    /// The straight lines between these points add up to 10 + 9.43 + 7.28 + 9 = 35.71 units, which
    /// is where the bounds on the path's length below come from.
    /// </summary>
    private static readonly Vector3[] s_curve =
    [
        new(0f, 0f, 0f), new(0f, 0f, 10f), new(5f, 0f, 18f), new(12f, 0f, 20f), new(20f, 1f, 24f),
    ];

    [Theory]
    [InlineData(5f, 1f / 60f)]
    [InlineData(2.5f, 1f / 60f)]
    [InlineData(20f, 1f / 30f)]
    [InlineData(7f, 0.1f)]
    public void EndReached_StraightPath_ArrivesAfterLengthOverSpeedWithinAFrame(float speed, float frame)
    {
        // Set before Mover is called, as that already steps a frame.
        _clock.FrameLength = frame;
        var mover = Mover(PathThrough(Vector3.Zero, new Vector3(0f, 0f, 10f)), speed);
        double? endedAt = null;
        mover.EndReached += () => endedAt = _runtime.Time.GameTime;

        mover.StartMoving();
        var start = _runtime.Time.GameTime;
        _runtime.RunFor(10.0 / speed + 1.0);

        Assert.Equal(10f, mover.Path!.Length, 3);
        Assert.NotNull(endedAt);
        // At speed 5 the 10 units take 2 s. The end can only be noticed on a frame, so up to one
        // frame is added: 2 to 2.0167 s at 1/60 s a frame.
        Assert.InRange(endedAt.Value - start, 10.0 / speed - 1e-4, 10.0 / speed + frame + 1e-4);
        Assert.False(mover.IsMoving);
        // The mover must stop on the end, not beyond it: at speed 7 and 0.1 s a frame, 15 frames
        // would cover 10.5 units.
        Assert.Equal(new Vector3(0f, 0f, 10f), mover.Transform.Position);
    }

    [Fact]
    public void Mover_CurvedPath_ConstantSpeedThroughEveryWaypointFacingAlongThePath()
    {
        var path = PathThrough(s_curve);
        var mover = Mover(path, speed: 6f);
        var passed = new bool[s_curve.Length];
        var ended = 0;
        mover.EndReached += () => ended++;

        mover.StartMoving();
        var start = _runtime.Time.GameTime;
        var last = mover.Transform.Position;
        // No frame has run since StartMoving, so that call itself must put the mover on the first
        // waypoint.
        passed[0] = last == s_curve[0];
        while (mover.IsMoving)
        {
            _runtime.Step();
            var now = mover.Transform.Position;
            var step = Vector3.Distance(last, now);
            // A frame covers 6 / 60 = 0.1 units of path. The straight distance measured here is a
            // little shorter in a bend, hence the 3% below and almost nothing above. The last step
            // is left out, as the end cuts it short.
            if (mover.IsMoving)
                Assert.InRange(step, 6f / 60f * 0.97f, 6f / 60f + 1e-4f);
            // Normalizing a zero step gives NaN, which fails the comparison with 0.99; the test on
            // the step length lets that case pass.
            var facing = Vector3.Dot(mover.Transform.Forward, Vector3.Normalize(now - last));
            Assert.True(step < 1e-6f || facing > 0.99f, $"facing {facing} at {now}");
            for (var i = 0; i < s_curve.Length; i++)
                passed[i] |= Vector3.Distance(now, s_curve[i]) < 6f / 60f;
            last = now;
        }

        Assert.All(passed, Assert.True);
        Assert.Equal(1, ended);
        Assert.InRange(path.Length, 33f, 36f);
        Assert.InRange(_runtime.Time.GameTime - start, path.Length / 6f - 1e-3, path.Length / 6f + 1f / 60f + 1e-3);
    }

    [Fact]
    public void EndReached_Unsubscribed_IsNotCalled_OtherSubscriberStillIs()
    {
        var mover = Mover(PathThrough(Vector3.Zero, new Vector3(1f, 0f, 0f)), speed: 10f);
        var first = 0;
        var second = 0;
        // A named function, because -= needs a delegate equal to the one added; a second lambda
        // would not match.
        void First() => first++;
        mover.EndReached += First;
        mover.EndReached += () => second++;
        mover.EndReached -= First;

        mover.StartMoving();
        // One unit at speed 10 takes 6 frames. The other 14 show that the event is not raised
        // again after the end.
        _runtime.StepFrames(20);

        Assert.Equal(0, first);
        Assert.Equal(1, second);
    }

    [Fact]
    public void PathAndSpeed_SetAtRunTime_TakeEffect()
    {
        var mover = Mover(PathThrough(Vector3.Zero, new Vector3(0f, 0f, 1f)), speed: 1f);
        mover.Path = PathThrough(new Vector3(5f, 0f, 0f), new Vector3(5f, 0f, 12f));
        mover.Speed = 12f;

        mover.StartMoving();
        Assert.Equal(new Vector3(5f, 0f, 0f), mover.Transform.Position);
        _runtime.StepFrames(30);

        // 30 frames are 0.5 s, so speed 12 gives 6 units: half of the new path, with the mover
        // still under way.
        Assert.Equal(6f, mover.Distance, 3);
        Assert.Equal(6f, mover.Transform.Position.Z, 3);
        Assert.True(mover.IsMoving);
    }

    [Fact]
    public void Mover_TimeScaleZero_StandsStill()
    {
        var mover = Mover(PathThrough(Vector3.Zero, new Vector3(0f, 0f, 10f)), speed: 5f);
        mover.StartMoving();
        _runtime.StepFrames(10);
        var at = mover.Distance;

        _runtime.Time.TimeScale = 0f;
        _runtime.StepFrames(30);

        Assert.Equal(at, mover.Distance);
    }

    [Fact]
    public void Path_PointListInLocalSpace_FollowsThePathObject()
    {
        var path = new SceneObject("Path").AddComponent<WaypointPath>();
        path.Points = [Vector3.Zero, new Vector3(0f, 0f, 4f)];
        path.Transform.Position = new Vector3(3f, 0f, 0f);

        Assert.Equal(new Vector3(3f, 0f, 2f), path.GetPointAtDistance(2f));

        path.Transform.Position = new Vector3(-3f, 0f, 0f);
        // A distance past the end is held at the end: 100 on a path of 4 units gives the last
        // point, moved along with the path object.
        Assert.Equal(new Vector3(-3f, 0f, 4f), path.GetPointAtDistance(100f));
        Assert.Equal(Vector3.UnitZ, path.GetDirectionAtDistance(1f));
    }

    [Fact]
    public void StartMoving_WithoutPath_WarnsAndStays()
    {
        // Takes the expected warning so it can be counted, and keeps it from the sinks.
        using var log = Log.Capture();
        var mover = new SceneObject("Runner").AddComponent<PathMover>();

        mover.StartMoving();

        Assert.False(mover.IsMoving);
        Assert.Single(log.Texts(LogLevel.Warning));
    }
}
