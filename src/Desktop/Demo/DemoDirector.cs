using System.Globalization;
using System.Numerics;
using Stackfire.Engine;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Input;
using Stackfire.Engine.Math;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.UI;
using Stackfire.Engine.Video;

namespace Stackfire.Desktop.Demo;

/// <summary>
/// The demo's game logic, on the engine's own components: a tap on the stack (a physics raycast) knocks
/// its blocks over with a burst of sparks and a sound; RESET rebuilds it; the settings button (or Esc)
/// opens a settings panel; the splash clip plays first and the black overlay fades the scene in.
/// </summary>
internal sealed class DemoDirector : Component
{
    private static readonly Color[] s_blockColors =
    [
        new(1f, 0.37f, 0.38f), new(1f, 0.72f, 0.3f), new(0.35f, 0.78f, 0.47f), new(0.3f, 0.63f, 1f), new(0.7f, 0.43f, 1f),
    ];

    private readonly List<Rigidbody> _blocks = [];
    private readonly List<RaycastHit> _hits = [];
    private float _fadeStartedAt = -1f;
    private int _coins = 120;
    private int _topples;

    public SceneObject? Runner { get; set; }

    public SceneObject? CameraObject { get; set; }

    public ParticleEmitter? Sparks { get; set; }

    public AudioSource? HitSound { get; set; }

    public VideoPlayer? Splash { get; set; }

    public SceneObject? Hud { get; set; }

    public SceneObject? SettingsPanel { get; set; }

    public UIImage? Overlay { get; set; }

    public UIText? Coins { get; set; }

    public UIText? Hint { get; set; }

    public IReadOnlyList<Rigidbody> Blocks => _blocks;

    /// <summary>The demo's own chance (the scatter of a hit), seeded from the shared generator unless told.</summary>
    public GameRandom Random { get; set; } = new(GameRandom.Shared.Range(0, int.MaxValue));

    public int Topples => _topples;

    protected override void OnFirstFrame()
    {
        Runtime.Touch.FingerDown += OnFingerDown;
        if (Splash is { Clip: not null })
        {
            Splash.EndReached += _ => StartFadeIn();
            Splash.Play();
        }
        else
            StartFadeIn();
    }

    protected override void OnDestroyed() => Runtime.Touch.FingerDown -= OnFingerDown;

    /// <summary>Bound to the settings button; Esc invokes the same binding.</summary>
    public void SetSettingsUI()
    {
        if (SettingsPanel is null)
            return;
        SettingsPanel.SetActive(!SettingsPanel.ActiveSelf);
        Runtime.Time.TimeScale = SettingsPanel.ActiveSelf ? 0f : 1f;
    }

    public void BuildStack()
    {
        foreach (var b in _blocks)
        {
            if (b.IsLive())
                b.SceneObject.Destroy();
        }
        _blocks.Clear();
        var layer = 0;
        for (var size = 4; size >= 1; size--, layer++)
        {
            for (var x = 0; x < size; x++)
            {
                for (var z = 0; z < size; z++)
                {
                    var position = new Vector3((x - (size - 1) / 2f) * 1.0f, 0.48f + layer * 0.96f, 7f + (z - (size - 1) / 2f) * 1.0f);
                    var renderer = DemoBuilder.Mesh($"Block {layer}-{x}-{z}", MeshKind.Cube, position, new Vector3(0.96f), s_blockColors[(x + z + layer) % s_blockColors.Length]);
                    var block = renderer.SceneObject;
                    block.Layer = Layers.NameToLayer("block");
                    block.AddComponent<BoxCollider>();
                    var body = block.AddComponent<Rigidbody>();
                    body.Mass = 1f;
                    _blocks.Add(body);
                }
            }
        }
        if (Hint is not null)
            Hint.Text = "Tap the stack to topple it!";
    }

    /// <summary>
    /// Knocks the blocks away from <paramref name="at"/>, harder the closer they are; the lower rows take
    /// most of the blow, so the stack above loses its footing and tumbles down.
    /// </summary>
    public void Topple(Vector3 at)
    {
        _topples++;
        _coins += 5;
        foreach (var b in _blocks)
        {
            var p = b.Transform.Position;
            var away = p - at;
            away.Y = 0f;
            var d = away.Length();
            var dir = d > 1e-3f ? away / d : Vector3.UnitZ;
            var footing = System.Math.Clamp(1.3f - 0.4f * p.Y, 0.1f, 1.3f);
            var push = 8f / (1f + d * 0.5f) * footing;
            b.WakeUp();
            b.Velocity += dir * push + new Vector3(Random.Range(-1f, 1f), push * 0.4f, Random.Range(-1f, 1f));
            b.AngularVelocity += new Vector3(Random.Range(-4f, 4f), Random.Range(-2f, 2f), Random.Range(-4f, 4f));
        }
        if (Sparks is not null)
        {
            Sparks.Transform.Position = at;
            Sparks.Emit(40);
        }
        HitSound?.Play();
        if (Hint is not null)
            Hint.Text = "Nice hit! Tap RESET to stack again";
    }

    private void OnFingerDown(Finger finger)
    {
        if (finger.StartedOverUI || Splash is { IsShowing: true } || SettingsPanel is { ActiveSelf: true })
            return;
        var ui = Runtime.UI;
        var area = CanvasMapping.Letterbox(new Vector2(9f, 16f), ui.ScreenSize).Viewport;
        if (area.Width <= 0f)
            return;
        var (origin, direction) = Ray(Runtime.CameraBrain.Output, finger.ScreenPosition, area);
        var n = Runtime.PhysicsWorld.RaycastAll(origin, direction, 200f, Layers.GetMask("block"), _hits);
        if (n > 0)
            Topple(_hits[0].Point);
    }

    /// <summary>The world ray through a window point, for a camera drawn into the letterboxed game area.</summary>
    public static (Vector3 Origin, Vector3 Direction) Ray(Engine.Cameras.CameraState camera, Vector2 screen, RectF area)
    {
        var ndcX = (screen.X - area.X) / area.Width * 2f - 1f;
        var ndcY = 1f - (screen.Y - area.Y) / area.Height * 2f;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var local = Vector3.Normalize(new Vector3(ndcX * tan * area.Width / area.Height, ndcY * tan, 1f));
        return (camera.Position, Vector3.Transform(local, camera.Rotation));
    }

    private void StartFadeIn()
    {
        Splash?.Stop();
        Hud?.SetActive(true);
        _fadeStartedAt = (float)Runtime.Time.RealTimeSinceStartup;
    }

    protected override void OnFrame()
    {
        var t = (float)Runtime.Time.GameTime;
        if (CameraObject is not null)
        {
            // The camera breathes a little so the scene never looks frozen.
            var sway = MathF.Sin(t * 0.5f) * 0.6f;
            CameraObject.Transform.Position = new Vector3(sway, 8.5f, -8f);
            CameraObject.Transform.Rotation = Rotations.FromEuler(30f, -sway * 2f, 0f);
        }
        if (Runner is not null)
        {
            var x = MathF.Sin(t * 1.3f) * 3.2f;
            Runner.Transform.Position = new Vector3(x, 0.9f, 2.5f);
            Runner.Transform.Rotation = Rotations.FromEuler(0f, MathF.Cos(t * 1.3f) > 0 ? 90f : 270f, 0f);
        }
        if (Overlay is not null && _fadeStartedAt >= 0f)
        {
            var k = ((float)Runtime.Time.RealTimeSinceStartup - _fadeStartedAt) / 0.5f;
            Overlay.Color = new Color(0f, 0f, 0f, System.Math.Clamp(1f - k, 0f, 1f));
            if (k >= 1f)
                Overlay.SceneObject.SetActive(false);
        }
        if (Coins is not null)
            Coins.Text = _coins.ToString(CultureInfo.InvariantCulture);
    }
}
