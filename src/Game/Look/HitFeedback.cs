using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.UI;

/// <summary>
/// What a hit looks like: the block struck turns white and glows in the very frame of the hit, a small burst of bits
/// in its colour flies off, the block counter pulses and a "+1" rises beside it as the count grows, and when many
/// blocks come down at once (a tower toppling) the view trembles a little. Drawing only: it is told of hits and
/// landings by the blocks, reads the runner's count, and changes colours, its own particles, the counter's scale and
/// the view's shake, nothing the game decides. Its shake is a function of time, its bits draw from the visual stream.
/// </summary>
public class HitFeedback : Component
{
    public static HitFeedback? instance;

    [Authored] internal ParticleEmitter? Bits;
    [Authored] internal SceneObject? Counter;
    [Authored] internal UIText? PlusOne;

    /// <summary>Blocks landing within <see cref="ToppleWindow"/> seconds that make the view tremble.</summary>
    [Authored] internal int ToppleBlocks = 6;

    [Authored] internal float ToppleWindow = 0.6f;

    /// <summary>World units the view moves at most in a shake.</summary>
    [Authored] internal float ShakeSize = 0.12f;

    private readonly List<(MeshRenderer Renderer, float Age)> _flashes = [];
    private readonly List<float> _landings = [];
    private float _shake;
    private float _pulse = 10f;
    private float _plusAge = 10f;
    private int _lastCount;
    private Vector2 _plusRest;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    /// <summary>A struck block is glowing this frame.</summary>
    public bool IsFlashing => _flashes.Count > 0;

    /// <summary>How hard the view trembles now, 0 to 1.</summary>
    public float ShakeAmount => _shake;

    protected override void OnFirstFrame()
    {
        if (PlusOne?.SceneObject.GetComponent<UIRect>() is { } rect)
            _plusRest = rect.Position;
        if (PlusOne is not null)
            PlusOne.Color = PlusOne.Color with { A = 0f };
    }

    /// <summary>A projectile struck <paramref name="block"/> at <paramref name="point"/> (world space).</summary>
    public void BlockHit(SceneObject block, Vector3 point)
    {
        var renderer = block.GetComponent<MeshRenderer>();
        if (renderer is null)
            return;
        var color = renderer.Color;
        renderer.Color = Color.White;
        renderer.Glow = 1f;
        for (var i = 0; i < _flashes.Count; i++)
        {
            if (_flashes[i].Renderer == renderer)
            {
                _flashes[i] = (renderer, 0f);
                color = Color.White;
                goto Burst;
            }
        }
        _flashes.Add((renderer, 0f));
    Burst:
        if (Bits is null)
            return;
        Bits.Colors.Clear();
        Bits.Colors.Add(color);
        Bits.Colors.Add(Color.White);
        Bits.Transform.Position = point;
        Bits.Emit(7);
    }

    /// <summary>A block came down on the ground: many at once are a topple.</summary>
    public void BlockLanded()
    {
        var now = (float)Runtime.Time.GameTime;
        _landings.Add(now);
        var recent = 0;
        for (var i = _landings.Count - 1; i >= 0; i--)
        {
            if (now - _landings[i] > ToppleWindow)
            {
                _landings.RemoveAt(i);
                continue;
            }
            recent++;
        }
        if (recent >= ToppleBlocks)
            _shake = System.Math.Min(1f, System.Math.Max(_shake, 0.4f + 0.05f * (recent - ToppleBlocks)));
    }

    protected override void OnFrame()
    {
        var dt = Runtime.Time.DeltaTime;
        for (var i = _flashes.Count - 1; i >= 0; i--)
        {
            var (renderer, age) = _flashes[i];
            age += dt;
            if (age >= 0.18f || renderer.IsDestroyed)
            {
                renderer.Glow = 0f;
                _flashes.RemoveAt(i);
                continue;
            }
            renderer.Glow = 1f - age / 0.18f;
            _flashes[i] = (renderer, age);
        }

        Shake(dt);
        Count(dt);
    }

    private void Shake(float dt)
    {
        var brain = Runtime.CameraBrain;
        if (_shake <= 0f)
        {
            brain.ShakeOffset = Vector3.Zero;
            return;
        }
        _shake = System.Math.Max(0f, _shake - dt * 2.2f);
        var t = (float)Runtime.Time.GameTime;
        var a = _shake * _shake * ShakeSize;
        brain.ShakeOffset = new Vector3(MathF.Sin(t * 53f) * a, MathF.Sin(t * 71f + 1.7f) * a * 0.8f, MathF.Sin(t * 37f + 0.6f) * a * 0.5f);
    }

    private void Count(float dt)
    {
        var runner = PlayerController.instance;
        if (runner is null)
            return;
        var count = runner.BlocksCollected;
        if (count > _lastCount && !runner.GameOver)
        {
            _pulse = 0f;
            _plusAge = 0f;
            if (PlusOne is not null)
                PlusOne.Text = "+" + (count - _lastCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        _lastCount = count;

        _pulse += dt;
        if (Counter is not null)
        {
            var k = _pulse < 0.22f ? MathF.Sin(_pulse / 0.22f * MathF.PI) : 0f;
            Counter.Transform.LocalScale = new Vector3(1f + 0.16f * k);
        }
        _plusAge += dt;
        if (PlusOne is not null && PlusOne.SceneObject.GetComponent<UIRect>() is { } rect)
        {
            var k = System.Math.Clamp(_plusAge / 0.6f, 0f, 1f);
            rect.Position = _plusRest + new Vector2(0f, -46f * k);
            PlusOne.Color = PlusOne.Color with { A = k >= 1f ? 0f : 1f - k * k };
        }
    }

    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } runtime)
            runtime.CameraBrain.ShakeOffset = Vector3.Zero;
    }
}
