using Stackfire.Engine.Content;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Rendering;

/// <summary>
/// Brings the runner's figure to life from the runner's state, each frame in game time: legs in a run cycle whose
/// pace follows the path speed, a bob and a lean into the steering, a crouch before a jump, a stretch while it rises
/// and a tuck in the air, a squash on landing, a kick of the blaster on every volley, a cheer when the castle is
/// done, and a flash when a gate is passed. It only poses the figure's limbs (objects without colliders, below the
/// runner's collider); it reads the runner and changes nothing the game decides.
/// </summary>
public class RunnerAnimator : Component
{
    public static RunnerAnimator? instance;

    [Authored] internal SceneObject Hips = null!;
    [Authored] internal SceneObject Torso = null!;
    [Authored] internal SceneObject LegL = null!;
    [Authored] internal SceneObject LegR = null!;
    [Authored] internal SceneObject KneeL = null!;
    [Authored] internal SceneObject KneeR = null!;
    [Authored] internal SceneObject ArmL = null!;
    [Authored] internal SceneObject ArmR = null!;
    [Authored] internal SceneObject Blaster = null!;

    /// <summary>World units of path per stride (one leg forward and back).</summary>
    [Authored] internal float StrideLength = 2.2f;

    /// <summary>Degrees the legs swing to each side at full run.</summary>
    [Authored] internal float LegSwing = 38f;

    private PlayerController? _runner;
    private PathMover? _mover;
    private Vector3 _hipsRest;
    private Vector3 _blasterRest;
    private float _phase;
    private float _run;
    private int _lastVolley = int.MinValue;
    private float _recoil;
    private bool _wasJumping;
    private float _jumpAge;
    private float _landAge = 10f;
    private float _flashAge = 10f;
    private Color _flashColor = Color.White;
    private readonly List<(MeshRenderer Renderer, Color Color)> _skin = [];

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    /// <summary>The figure is lit up by a gate just passed.</summary>
    public bool IsFlashing => _flashAge < 0.3f;

    protected override void OnFirstFrame()
    {
        _hipsRest = Hips.Transform.LocalPosition;
        _blasterRest = Blaster.Transform.LocalPosition;
        var all = new List<SceneObject>();
        SceneObject.CollectHierarchy(all);
        foreach (var o in all)
        {
            if (o.GetComponent<MeshRenderer>() is { } r)
                _skin.Add((r, r.Color));
        }
    }

    /// <summary>Lights the whole figure up in <paramref name="color"/> for a moment (a gate passed).</summary>
    public void Flash(Color color)
    {
        _flashColor = color;
        _flashAge = 0f;
    }

    protected override void OnFrame()
    {
        _runner ??= PlayerController.instance;
        if (_runner is null)
            return;
        _mover ??= _runner.SceneObject.GetComponent<PathMover>();
        var dt = Runtime.Time.DeltaTime;
        var t = (float)Runtime.Time.GameTime;

        var running = _runner.IsAlive && !_runner.jumping;
        _run = Approach(_run, running ? 1f : 0f, dt * 6f);
        var speed = _mover?.Speed ?? 4f;
        _phase += dt * MathF.Tau * speed / System.Math.Max(0.1f, StrideLength) * _run;

        // Volleys: the runner steps its scatter counter once per volley, so a change is a shot.
        if (_lastVolley != int.MinValue && _runner.rotationCounter != _lastVolley)
            _recoil = 1f;
        _lastVolley = _runner.rotationCounter;
        _recoil = System.Math.Max(0f, _recoil - dt * 9f);

        if (_runner.jumping && !_wasJumping)
            _jumpAge = 0f;
        if (!_runner.jumping && _wasJumping)
            _landAge = 0f;
        _wasJumping = _runner.jumping;
        _jumpAge += dt;
        _landAge += dt;

        var cheer = _runner.GameOver && CastleBuilder.instance is { castleComplete: true } ? 1f : 0f;
        Pose(t, cheer);
        FlashStep(dt);
    }

    private void Pose(float t, float cheer)
    {
        var swing = MathF.Sin(_phase) * LegSwing * _run;
        var kneeL = (MathF.Max(0f, -MathF.Cos(_phase)) * 55f + 8f) * _run;
        var kneeR = (MathF.Max(0f, MathF.Cos(_phase)) * 55f + 8f) * _run;
        var bob = MathF.Abs(MathF.Sin(_phase)) * 0.07f * _run;
        var idle = MathF.Sin(t * 2.4f) * 0.012f * (1f - _run);
        var lean = _runner!.targetRotation;
        var torsoPitch = 10f * _run;
        var squash = 1f;
        var tuck = 0f;

        if (_runner.jumping)
        {
            // A quick crouch, then the stretch of the rise, then legs tucked for the fall.
            if (_jumpAge < 0.08f)
                squash = 1f - 0.22f * MathF.Sin(_jumpAge / 0.08f * MathF.PI);
            else if (_jumpAge < 0.45f)
                squash = 1f + 0.16f * MathF.Sin((_jumpAge - 0.08f) / 0.37f * MathF.PI);
            tuck = System.Math.Clamp((_jumpAge - 0.1f) / 0.25f, 0f, 1f);
        }
        if (_landAge < 0.3f)
        {
            // Squash on landing, springing back with a little overshoot.
            var k = _landAge / 0.3f;
            squash = 1f - 0.28f * MathF.Exp(-k * 4f) * MathF.Cos(k * MathF.PI * 1.5f);
        }
        var hop = cheer * MathF.Abs(MathF.Sin(t * 5f)) * 0.25f;

        var widen = 1f / MathF.Sqrt(System.Math.Max(0.2f, squash));
        Transform.LocalScale = new Vector3(widen, squash, widen);
        Hips.Transform.LocalPosition = _hipsRest + new Vector3(0f, bob + idle + hop, 0f);
        Torso.Transform.LocalRotation = Rotations.FromEuler(torsoPitch - tuck * 8f, lean * 0.8f, -lean * 0.6f);
        LegL.Transform.LocalRotation = Rotations.FromEuler(swing - tuck * 55f, 0f, 0f);
        LegR.Transform.LocalRotation = Rotations.FromEuler(-swing - tuck * 35f, 0f, 0f);
        KneeL.Transform.LocalRotation = Rotations.FromEuler(kneeL + tuck * 80f, 0f, 0f);
        KneeR.Transform.LocalRotation = Rotations.FromEuler(kneeR + tuck * 60f, 0f, 0f);

        // The arms hold the blaster: they follow its kick; in a cheer they go up.
        var kick = _recoil * _recoil;
        var armSwing = MathF.Sin(_phase) * 4f * _run;
        var raise = cheer * (150f + MathF.Sin(t * 10f) * 15f);
        ArmL.Transform.LocalRotation = Rotations.FromEuler(-70f + kick * 14f + armSwing - raise, 0f, 0f);
        ArmR.Transform.LocalRotation = Rotations.FromEuler(-70f + kick * 14f - armSwing - raise, 0f, 0f);
        Blaster.Transform.LocalPosition = _blasterRest + new Vector3(0f, kick * 0.03f + cheer * 0.5f, -kick * 0.14f);
        Blaster.Transform.LocalRotation = Rotations.FromEuler(-kick * 12f - cheer * 60f, 0f, 0f);
    }

    private void FlashStep(float dt)
    {
        if (_flashAge > 0.45f)
            return;
        _flashAge += dt;
        var k = System.Math.Clamp(1f - _flashAge / 0.45f, 0f, 1f);
        k *= k;
        foreach (var (renderer, color) in _skin)
        {
            renderer.Color = Color.Lerp(color, _flashColor, k * 0.75f);
            renderer.Glow = k * 0.8f;
        }
    }

    private static float Approach(float value, float target, float step) =>
        value < target ? System.Math.Min(target, value + step) : System.Math.Max(target, value - step);
}
