using System.Numerics;
using Stackfire.Desktop.Input;
using Stackfire.Desktop.Rendering;
using Stackfire.Desktop.Ui;
using Stackfire.Engine;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scene;

namespace Stackfire.Desktop.Demo;

/// <summary>
/// The demo's game logic: a click on the stack topples it with a burst of sparks, RESET rebuilds it,
/// and the UI (title, coins, hint, buttons) is drawn in the game's style.
/// </summary>
internal sealed class DemoDirector : Component
{
    private static readonly CanvasRect s_resetRect = new(150f, 1640f, 380f, 160f);
    private static readonly CanvasRect s_upgradeRect = new(570f, 1640f, 380f, 160f);

    private readonly List<DemoBody> _blocks = [];
    private SceneObject? _runner;
    private bool _resetHeld;
    private int _coins = 120;
    private int _topples;

    public PointerState? Pointers { get; set; }

    public DemoParticles? Particles { get; set; }

    /// <summary>Seconds the splash card shows before the scene fades in.</summary>
    public float SplashSeconds { get; set; } = 1.2f;

    public CameraView Camera { get; private set; } = CameraView.Default;

    public IReadOnlyList<DemoBody> Blocks => _blocks;

    public SceneObject? Runner => _runner;

    protected override void OnCreate() => BuildStack();

    public void BuildStack()
    {
        foreach (var b in _blocks)
        {
            if (b.IsLive())
                b.SceneObject.Destroy();
        }
        _blocks.Clear();
        Color[] colors = [new(1f, 0.37f, 0.38f), new(1f, 0.72f, 0.3f), new(0.35f, 0.78f, 0.47f), new(0.3f, 0.63f, 1f), new(0.7f, 0.43f, 1f)];
        var layer = 0;
        for (var size = 4; size >= 1; size--, layer++)
        {
            for (var x = 0; x < size; x++)
            {
                for (var z = 0; z < size; z++)
                {
                    var block = new SceneObject($"Block {layer}-{x}-{z}");
                    block.Transform.Position = new Vector3((x - (size - 1) / 2f) * 1.02f, 0.5f + layer * 1.0f, 6f + (z - (size - 1) / 2f) * 1.02f);
                    block.Transform.LocalScale = new Vector3(0.96f);
                    var visual = block.AddComponent<DemoVisual>();
                    visual.Color = colors[(x + z + layer) % colors.Length];
                    var body = block.AddComponent<DemoBody>();
                    body.HalfHeight = 0.48f;
                    _blocks.Add(body);
                }
            }
        }
    }

    /// <summary>Pushes every block away from <paramref name="at"/>, harder the closer it is.</summary>
    public void Topple(Vector3 at)
    {
        _topples++;
        _coins += 5;
        foreach (var b in _blocks)
        {
            var away = b.Transform.Position - at;
            away.Y = 0f;
            var d = away.Length();
            var dir = d > 1e-3f ? away / d : new Vector3(0f, 0f, 1f);
            var strength = 9f / (1f + d * 0.6f);
            b.Push(dir * strength + new Vector3(0f, strength * 0.45f + 2f, 0f),
                new Vector3(GameRandom.Shared.Range(-6f, 6f), GameRandom.Shared.Range(-3f, 3f), GameRandom.Shared.Range(-6f, 6f)));
        }
        Particles?.Burst(at, new Color(1f, 0.8f, 0.3f), 40);
    }

    protected override void OnFrame()
    {
        var t = (float)Runtime.Time.GameTime;
        // The camera breathes a little so the scene never looks frozen.
        var sway = MathF.Sin(t * 0.5f) * 0.6f;
        Camera = new CameraView(new Vector3(sway, 8.5f, -9f), Rotations.FromEuler(30f, -sway * 2f, 0f), 55f);
        if (_runner.IsLive())
        {
            _runner.Transform.Position = new Vector3(MathF.Sin(t * 1.3f) * 3.2f, 1f, 1.5f);
            _runner.Transform.EulerAngles = new Vector3(0f, MathF.Cos(t * 1.3f) > 0 ? 90f : 270f, 0f);
        }
        HandlePointers();
    }

    public void SetRunner(SceneObject runner) => _runner = runner;

    private void HandlePointers()
    {
        if (Pointers is null || !Pointers.TryGet(0, out var p))
        {
            _resetHeld = false;
            return;
        }
        var canvas = ScreenMapping.ToCanvas(p.Position, Pointers.Viewport);
        var overReset = Inside(s_resetRect, canvas);
        if (p.Pressed && overReset)
            _resetHeld = true;
        if (p.Released)
        {
            if (_resetHeld && overReset)
                BuildStack();
            _resetHeld = false;
            return;
        }
        if (!p.Pressed || overReset || Inside(s_upgradeRect, canvas) || canvas.Y < 260f)
            return;
        var (origin, direction) = ScreenMapping.Ray(Camera, p.Position, Pointers.Viewport);
        if (Pick(origin, direction) is { } hit)
            Topple(hit);
    }

    private Vector3? Pick(Vector3 origin, Vector3 direction)
    {
        var best = float.MaxValue;
        foreach (var b in _blocks)
        {
            var c = b.Transform.Position;
            if (RayBox(origin, direction, c - new Vector3(0.5f), c + new Vector3(0.5f), out var dist) && dist < best)
                best = dist;
        }
        return best < float.MaxValue ? origin + direction * best : null;
    }

    private static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        var t0 = 0f;
        var t1 = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            var hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(di) < 1e-8f)
            {
                if (oi < lo || oi > hi)
                {
                    t = 0f;
                    return false;
                }
                continue;
            }
            var a = (lo - oi) / di;
            var b = (hi - oi) / di;
            if (a > b)
                (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1)
            {
                t = 0f;
                return false;
            }
        }
        t = t0;
        return true;
    }

    private static bool Inside(CanvasRect r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    public void CollectUi(RenderList list)
    {
        var ui = list.Ui;
        var t = (float)Runtime.Time.RealTimeSinceStartup;
        if (t < SplashSeconds)
        {
            list.Splash = t / SplashSeconds;
            return;
        }
        ui.Fill(new CanvasRect(40f, 56f, 1000f, 150f), new Color(1f, 1f, 1f, 0.82f), 48f);
        ui.Text(new CanvasRect(80f, 56f, 520f, 150f), "LEVEL 1", 64f, new Color(0.2f, 0.24f, 0.36f), TextAlign.Left);
        ui.Fill(new CanvasRect(660f, 86f, 340f, 90f), new Color(0.16f, 0.2f, 0.32f, 0.9f), 45f);
        ui.Image(new CanvasRect(672f, 96f, 70f, 70f), "coin", new Color(1f, 0.8f, 0.2f));
        ui.Text(new CanvasRect(750f, 86f, 230f, 90f), _coins.ToString(System.Globalization.CultureInfo.InvariantCulture), 56f, Color.White, TextAlign.Left);

        var hint = _topples == 0 ? "Tap the stack to topple it!" : "Nice hit! Tap RESET to stack again";
        ui.Text(new CanvasRect(60f, 1480f, 960f, 100f), hint, 54f, new Color(0.16f, 0.2f, 0.32f), TextAlign.Center);

        ButtonLook.Add(ui, s_resetRect, new Color(1f, 0.55f, 0.2f), "RESET", _resetHeld, true);
        ButtonLook.Add(ui, s_upgradeRect, new Color(0.3f, 0.7f, 0.4f), "UPGRADE", false, false);

        // The black overlay fades out as the scene appears.
        ui.Fade = System.Math.Clamp(1f - (t - SplashSeconds) / 0.5f, 0f, 1f);
    }
}
