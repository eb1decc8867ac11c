using System.Numerics;
using Stackfire.Engine.Tweening;

namespace Stackfire.Engine.Cameras;

/// <summary>
/// Shows one virtual camera at a time (<see cref="Runtime.CameraBrain"/>, the system of <see cref="FramePhase.Cameras"/>,
/// run after physics and before drawing). Each frame every enabled camera settles on its targets; the live camera is
/// the one with the highest priority, and among equals the one raised last. When the live camera changes, the
/// <see cref="Output"/> blends from the previous view to the new camera over <see cref="BlendTime"/> seconds of
/// game time with <see cref="BlendEase"/>; a change during a blend blends on from where the view is.
/// </summary>
public sealed class CameraBrain : IFrameSystem
{
    private readonly List<VirtualCamera> _cameras = [];
    private long _sequence;
    private VirtualCamera? _from;
    private CameraState _fromSnapshot;
    private float _blendElapsed;
    private bool _blending;
    private bool _hasOutput;

    /// <summary>Seconds of a blend between two cameras; 0 cuts.</summary>
    public float BlendTime { get; set; } = 1.5f;

    public Ease BlendEase { get; set; } = Ease.InOutCubic;

    /// <summary>Blend on real time instead of game time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The camera shown (or being blended to); null when no camera is enabled.</summary>
    public VirtualCamera? LiveCamera { get; private set; }

    /// <summary>
    /// World units added to <see cref="Output"/>'s position where the frame is drawn (a shake after a big hit). Set by
    /// what wants the view to tremble, drawing only: no camera, target or game rule reads it.
    /// </summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The pose to draw with this frame.</summary>
    public CameraState Output { get; private set; } = CameraState.Default;

    public bool IsBlending => _blending;

    /// <summary>0 at the start of a blend, 1 when the live camera is fully shown.</summary>
    public float BlendProgress => !_blending || BlendTime <= 0f ? 1f : System.Math.Clamp(_blendElapsed / BlendTime, 0f, 1f);

    /// <summary>Enabled cameras, in the order they were enabled.</summary>
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>Raised in the camera phase when the live camera changes, with the previous (or none) and the new one.</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? LiveCameraChanged;

    internal long NextSequence() => ++_sequence;

    internal void Add(VirtualCamera camera)
    {
        camera.RaisedSequence = NextSequence();
        if (!_cameras.Contains(camera))
            _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);

    public void RunFrame(Runtime runtime)
    {
        var dt = IgnoreTimeScale ? runtime.Time.UnscaledDeltaTime : runtime.Time.DeltaTime;
        foreach (var camera in _cameras)
            camera.UpdateState(dt);

        var best = PickLive();
        if (best != LiveCamera)
        {
            var previous = LiveCamera;
            // A view is blended from a camera that still exists; when the live camera went away with its
            // scene (the next level's load), the new one cuts in instead of sweeping across the world.
            if (_hasOutput && best is not null && BlendTime > 0f && previous is not null && !previous.IsDestroyed && _cameras.Contains(previous))
            {
                // Mid-blend, the view itself is where the new blend starts; otherwise the old camera keeps moving.
                _from = _blending || previous is null || !_cameras.Contains(previous) ? null : previous;
                _fromSnapshot = Output;
                _blendElapsed = 0f;
                _blending = true;
            }
            else
            {
                _blending = false;
                _from = null;
            }
            LiveCamera = best;
            LiveCameraChanged?.Invoke(previous, best);
        }
        else if (_blending)
            _blendElapsed += dt;

        if (LiveCamera is null)
            return;
        if (_blending && _blendElapsed >= BlendTime - 1e-5f)
        {
            _blending = false;
            _from = null;
        }
        var target = LiveCamera.State;
        if (_blending)
        {
            var from = _from is not null && _from.IsActiveAndEnabled ? _from.State : _fromSnapshot;
            Output = CameraState.Lerp(from, target, Eases.Evaluate(BlendEase, _blendElapsed / BlendTime));
        }
        else
            Output = target;
        _hasOutput = true;
    }

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c.RaisedSequence > best.RaisedSequence)
                best = c;
        }
        return best;
    }
}
