using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Cameras;

/// <summary>
/// A camera shot the <see cref="CameraBrain"/> can show. With a <see cref="Follow"/> target it sits at the
/// target plus <see cref="FollowOffset"/>; with a <see cref="LookAt"/> target it aims at it; without either it
/// keeps its object's own pose. Damping values are time constants in seconds of game time (0 snaps).
/// The camera moves its own object to the pose it computes. The brain shows the camera with the highest
/// <see cref="Priority"/>; among equal priorities, the one raised (its priority changed, or enabled) last.
/// </summary>
public sealed class VirtualCamera : Component
{
    private int _priority = 10;
    private bool _hasState;

    internal long RaisedSequence;

    public int Priority
    {
        get => _priority;
        set
        {
            if (_priority == value)
                return;
            _priority = value;
            if (SceneObject is not null)
                RaisedSequence = Runtime.CameraBrain.NextSequence();
        }
    }

    /// <summary>The object the camera follows, or none.</summary>
    public SceneObject? Follow { get; set; }

    /// <summary>The object the camera aims at, or none.</summary>
    public SceneObject? LookAt { get; set; }

    /// <summary>Where the camera sits relative to <see cref="Follow"/>, in <see cref="OffsetSpace"/>.</summary>
    public Vector3 FollowOffset { get; set; } = new(0f, 5f, -10f);

    public FollowSpace OffsetSpace { get; set; } = FollowSpace.TargetHeading;

    /// <summary>Added to the look-at target's position, in <see cref="LookAtOffsetSpace"/>, e.g. to aim above its feet or ahead of it.</summary>
    public Vector3 LookAtOffset { get; set; }

    /// <summary>The axes of <see cref="LookAtOffset"/>: world axes unless told; the target's heading aims ahead of a turning target.</summary>
    public FollowSpace LookAtOffsetSpace { get; set; } = FollowSpace.World;

    /// <summary>Time constant of the position's lag behind the follow target, in seconds; 0 sticks to it.</summary>
    public float PositionDamping { get; set; }

    /// <summary>Time constant of the aim's lag behind the look-at target, in seconds; 0 aims exactly.</summary>
    public float RotationDamping { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>The pose this camera computed in the last camera phase.</summary>
    public CameraState State { get; private set; } = CameraState.Default;

    /// <summary>True while the brain shows this camera (fully or as the target of a blend).</summary>
    public bool IsLive => Runtime.CameraBrain.LiveCamera == this;

    /// <summary>Puts the camera on its targets at once, skipping damping (e.g. after a target jumps).</summary>
    public void Snap() => _hasState = false;

    private static Vector3 InSpace(Vector3 offset, FollowSpace space, Transform target) => space switch
    {
        FollowSpace.World => offset,
        FollowSpace.Target => Vector3.Transform(offset, target.Rotation),
        _ => Vector3.Transform(offset, Heading(target.Rotation)),
    };

    internal void UpdateState(float dt)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var snap = !_hasState;
        _hasState = true;

        if (Follow.IsLive())
        {
            var target = Follow.Transform;
            var desired = target.Position + InSpace(FollowOffset, OffsetSpace, target);
            position = snap ? desired : Vector3.Lerp(State.Position, desired, Factor(PositionDamping, dt));
        }
        if (LookAt.IsLive())
        {
            var aim = LookAt.Transform.Position + InSpace(LookAtOffset, LookAtOffsetSpace, LookAt.Transform) - position;
            if (aim.LengthSquared() > 1e-10f)
            {
                var desired = Rotations.LookRotation(aim, Vector3.UnitY);
                rotation = snap ? desired : Quaternion.Slerp(State.Rotation, desired, Factor(RotationDamping, dt));
            }
        }

        if (Follow.IsLive() || LookAt.IsLive())
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        State = new CameraState(position, rotation, FieldOfView);
    }

    protected internal override void OnEnable()
    {
        _hasState = false;
        Runtime.CameraBrain.Add(this);
    }

    protected internal override void OnDisable() => Runtime.CameraBrain.Remove(this);

    private static float Factor(float damping, float dt) => damping <= 0f ? 1f : 1f - MathF.Exp(-dt / damping);

    private static Quaternion Heading(Quaternion rotation)
    {
        var forward = Rotations.Forward(rotation);
        forward.Y = 0f;
        return forward.LengthSquared() < 1e-10f ? Quaternion.Identity : Rotations.LookRotation(forward, Vector3.UnitY);
    }
}
