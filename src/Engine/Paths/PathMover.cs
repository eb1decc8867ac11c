using System.Numerics;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Paths;

/// <summary>
/// Carries its scene object along a <see cref="WaypointPath"/> at <see cref="Speed"/> world units per
/// second of game time, measured along the path's length, facing the direction of travel. It advances in
/// the every-frame phase by the game time passed since the last move or the start; in the frame it reaches the end it
/// stops there and raises <see cref="EndReached"/> once, so the end comes length / speed seconds after the start.
/// </summary>
public sealed class PathMover : Component
{
    private double _lastTime;

    private WaypointPath? _path;

    /// <summary>
    /// The path to follow; a new path takes effect from its start at the next <see cref="StartMoving"/>.
    /// With <see cref="PlaceAtStartWhenSet"/>, setting it also puts the object at the path's start at once.
    /// </summary>
    public WaypointPath? Path
    {
        get => _path;
        set
        {
            _path = value;
            if (PlaceAtStartWhenSet && !IsMoving && value.IsLive())
            {
                Distance = 0f;
                Place();
            }
        }
    }

    /// <summary>Stand at the start of a path as soon as it is given, so the object waits where it will set off.</summary>
    public bool PlaceAtStartWhenSet { get; set; }

    /// <summary>World units per second of game time along the path.</summary>
    public float Speed { get; set; } = 5f;

    /// <summary>Turn the object to face along the path (its +z forward, +y as near up as the path allows).</summary>
    public bool OrientAlongPath { get; set; } = true;

    public bool IsMoving { get; private set; }

    /// <summary>World units travelled along the path since the start.</summary>
    public float Distance { get; private set; }

    /// <summary>Raised once when the object reaches the end of the path. Subscribe with +=, unsubscribe with -=.</summary>
    public event Action? EndReached;

    /// <summary>Places the object at the start of the path and starts moving. Without a path it warns and stays.</summary>
    public void StartMoving()
    {
        if (!Path.IsLive())
        {
            Log.Warning($"PathMover on '{SceneObject.Path}' has no path to move along");
            return;
        }
        Distance = 0f;
        IsMoving = true;
        _lastTime = Runtime.Time.GameTime;
        Place();
    }

    /// <summary>Stops where it is; <see cref="EndReached"/> is not raised.</summary>
    public void StopMoving() => IsMoving = false;

    protected internal override void OnFrame()
    {
        if (!IsMoving)
            return;
        // Game time since the last move (or the start): zero when started earlier in this same frame.
        var now = Runtime.Time.GameTime;
        var dt = (float)(now - _lastTime);
        _lastTime = now;
        if (!Path.IsLive())
        {
            IsMoving = false;
            return;
        }
        var length = Path.Length;
        Distance = System.Math.Max(0f, Distance + Speed * dt);
        if (Distance < length)
        {
            Place();
            return;
        }
        Distance = length;
        Place();
        IsMoving = false;
        EndReached?.Invoke();
    }

    private void Place()
    {
        Path!.Evaluate(Distance, out var point, out var direction);
        Transform.Position = point;
        if (OrientAlongPath && direction.LengthSquared() > 1e-12f)
            Transform.Rotation = Rotations.LookRotation(direction, Vector3.UnitY);
    }
}
