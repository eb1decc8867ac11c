using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackfire.Engine;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Input;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Bench;

/// <summary>
/// One steady headless frame of the game-facing facilities: two fingers dragging over a screen of 60 UI
/// elements (each tested against the UI), a path mover carrying a runner along a 20-waypoint path, two
/// virtual cameras following it with damping, five particle emitters at 60 particles per second, 300 mesh
/// renderers, a looped audio source; plus the drawing side's reads (UI draw order, a hit test). Target: 0 bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class FacilitiesBenchmark
{
    private Runtime _runtime = null!;
    private SyntheticTouchSource _touches = null!;
    private UICanvas _canvas = null!;
    private AudioSource _music = null!;
    private readonly List<UIGraphic> _drawOrder = [];
    private float _steer;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new TestClock(1f / 60f));
        _touches = new SyntheticTouchSource();
        _runtime.Input.AddSource(_touches);
        _runtime.Touch.FingerUpdate += f => _steer += f.ScaledDelta.X;

        _canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        for (var i = 0; i < 60; i++)
        {
            var o = new SceneObject("Element " + i, _canvas.SceneObject);
            var rect = o.AddComponent<UIRect>();
            rect.Size = new Vector2(120f, 80f);
            rect.Position = new Vector2(i % 6 * 150f - 400f, i / 6 * 100f - 500f);
            if (i % 2 == 0)
                o.AddComponent<UIImage>();
            else
                o.AddComponent<UIText>().Text = "label";
            if (i % 5 == 0)
                o.AddComponent<UIButton>();
        }

        var path = new SceneObject("Path").AddComponent<WaypointPath>();
        for (var i = 0; i < 20; i++)
            new SceneObject("Waypoint " + i, path.SceneObject).Transform.Position = new Vector3(MathF.Sin(i * 0.7f) * 6f, 0f, i * 25f);
        var mover = new SceneObject("Runner").AddComponent<PathMover>();
        mover.Path = path;
        mover.Speed = 0.5f; // slow enough never to reach the end during a run
        foreach (var offset in new[] { new Vector3(0f, 5f, -10f), new Vector3(8f, 12f, 0f) })
        {
            var camera = new SceneObject("Camera").AddComponent<VirtualCamera>();
            camera.Follow = mover.SceneObject;
            camera.LookAt = mover.SceneObject;
            camera.FollowOffset = offset;
            camera.PositionDamping = 0.3f;
            camera.RotationDamping = 0.2f;
        }

        for (var i = 0; i < 5; i++)
        {
            var emitter = new SceneObject("Effect").AddComponent<ParticleEmitter>();
            emitter.Rate = 60f;
            emitter.Duration = 0f;
            emitter.Lifetime = 1f;
            emitter.MaxParticles = 100;
        }
        for (var i = 0; i < 300; i++)
            new SceneObject("Block " + i).AddComponent<MeshRenderer>().Transform.Position = new Vector3(i % 10, i / 100, i / 10 % 10);

        _music = new SceneObject("Music").AddComponent<AudioSource>();
        _music.Clip = AudioClip.Silent("music", 2f);
        _music.Loop = true;
        _music.Play();

        _touches.Press(0, new Vector2(300f, 900f));
        _touches.Press(1, new Vector2(700f, 1200f));
        _runtime.StepFrames(2);
        mover.StartMoving();
        for (var i = 0; i < 240; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public float Frame()
    {
        var dx = (_frame++ & 32) == 0 ? 2f : -2f;
        _touches.MoveBy(0, new Vector2(dx, 0f));
        _touches.MoveBy(1, new Vector2(-dx, 1f));
        _runtime.Step();
        _drawOrder.Clear();
        UISystem.CollectDrawOrder(_canvas, _drawOrder);
        // The steering sum and the hit test go back out so that neither is optimised away.
        return _runtime.UI.IsOverUI(new Vector2(540f, 960f)) && _music.IsPlaying ? _steer : -_steer;
    }
}
