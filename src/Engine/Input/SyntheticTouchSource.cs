using System.Numerics;

namespace Stackfire.Engine.Input;

/// <summary>
/// Scripted touches for tests and autoplay. <see cref="Press"/>, <see cref="Move"/> and <see cref="Release"/>
/// change what the next input phase sees; <see cref="Enqueue"/> adds steps run one per frame before the
/// touches are read. A point pressed and released before any input phase still touches down for one frame.
/// </summary>
public sealed class SyntheticTouchSource : ITouchSource
{
    private readonly List<Point> _points = [];
    private readonly Queue<Action<SyntheticTouchSource>> _steps = new();
    private readonly List<int> _liftedNow = [];

    private sealed class Point
    {
        public int Id;
        public Vector2 Position;
        public bool Reported;
        public bool Released;
    }

    /// <summary>Steps still queued.</summary>
    public int PendingSteps => _steps.Count;

    /// <summary>Touches down point <paramref name="id"/> at <paramref name="position"/> (a point already down just moves).</summary>
    public void Press(int id, Vector2 position)
    {
        var p = Find(id);
        if (p is null || p.Released)
        {
            p = new Point { Id = id };
            _points.Add(p);
        }
        p.Position = position;
    }

    /// <summary>Moves a pressed point; unknown ids are ignored.</summary>
    public void Move(int id, Vector2 position)
    {
        if (Find(id) is { Released: false } p)
            p.Position = position;
    }

    public void MoveBy(int id, Vector2 delta)
    {
        if (Find(id) is { Released: false } p)
            p.Position += delta;
    }

    /// <summary>Lifts a pressed point at the next input phase.</summary>
    public void Release(int id)
    {
        if (Find(id) is { } p)
            p.Released = true;
    }

    public bool IsPressed(int id) => Find(id) is { Released: false };

    public Vector2? PositionOf(int id) => Find(id) is { Released: false } p ? p.Position : null;

    /// <summary>Adds a step that runs at the start of a later input phase, one step per frame.</summary>
    public void Enqueue(Action<SyntheticTouchSource> step) => _steps.Enqueue(step);

    /// <summary>Presses at <paramref name="position"/> now and lifts in the following frame.</summary>
    public void Tap(int id, Vector2 position)
    {
        Press(id, position);
        Enqueue(s => s.Release(id));
    }

    /// <summary>Presses at <paramref name="from"/> now, moves in equal steps to <paramref name="to"/> over <paramref name="frames"/> frames, then lifts.</summary>
    public void Drag(int id, Vector2 from, Vector2 to, int frames)
    {
        Press(id, from);
        frames = System.Math.Max(1, frames);
        var step = (to - from) / frames;
        // The touch-down frame reports the start point; the moves follow, one per frame.
        Enqueue(static _ => { });
        for (var i = 0; i < frames; i++)
            Enqueue(s => s.MoveBy(id, step));
        Enqueue(s => s.Release(id));
    }

    public void ReadTouches(List<TouchPoint> touches)
    {
        if (_steps.TryDequeue(out var step))
            step(this);
        _liftedNow.Clear();
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            if (_points[i] is { Released: true, Reported: true } gone)
            {
                _liftedNow.Add(gone.Id);
                _points.RemoveAt(i);
            }
        }
        foreach (var p in _points)
        {
            // A new press of an id that lifts in this poll waits one poll, so the lift is seen first.
            if (!p.Reported && _liftedNow.Contains(p.Id))
                continue;
            touches.Add(new TouchPoint(p.Id, p.Position));
            p.Reported = true;
        }
    }

    private Point? Find(int id)
    {
        for (var i = _points.Count - 1; i >= 0; i--)
        {
            if (_points[i].Id == id)
                return _points[i];
        }
        return null;
    }
}
