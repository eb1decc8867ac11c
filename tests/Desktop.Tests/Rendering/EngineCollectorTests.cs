/*
 * Builds small scenes in a Runtime and checks what EngineCollector brings out of them into a
 * RenderList: meshes, camera, particles, the splash and world-space labels. A test sets up its
 * scene objects, calls Collect and reads the list. xUnit makes a new instance of the class for
 * each test case, so runtime, collector and list are shared only within one. The allocation test
 * relies on that sharing, as it measures frames that reuse the same collector and list.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;
using Stackfire.Engine.Video;

namespace Stackfire.Desktop.Tests.Rendering;

public sealed class EngineCollectorTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly EngineCollector _collector = new();
    private readonly RenderList _list = new();

    /// <summary>
    /// Refills the one shared list, so a list returned by an earlier call shows the newest contents
    /// too.
    /// </summary>
    private RenderList Collect()
    {
        _list.Clear();
        _collector.Collect(_runtime, _list);
        return _list;
    }

    [Fact]
    public void Collect_EnabledMeshRenderers_WithWorldPoseAndMaterialColour()
    {
        var o = new SceneObject("Block");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshKind.Sphere;
        r.Material.SetColor(Material.BaseColor, new Color(0.2f, 0.4f, 0.6f));
        // Assert.Single below fails if this disabled renderer is collected as well.
        var hidden = new SceneObject("Hidden").AddComponent<MeshRenderer>();
        hidden.Enabled = false;

        var item = Assert.Single(Collect().Meshes);
        Assert.Equal(MeshKind.Sphere, item.Shape);
        Assert.Equal(new Vector3(1f, 2f, 3f), item.World.Translation);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), item.Color);
    }

    [Theory]
    [InlineData(MeshKind.Cube, true, true)]
    [InlineData(MeshKind.Sphere, true, true)]
    [InlineData(MeshKind.Cube, false, false)]
    [InlineData(MeshKind.Plane, true, false)]
    public void Collect_ShadowCasting_FollowsTheRenderersFlag_PlanesCastNone(MeshKind mesh, bool castShadows, bool casts)
    {
        var r = new SceneObject("Mesh").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastShadows = castShadows;
        // The mesh is collected in all four cases; only its Shadow value changes. The plane gets 0
        // although its flag is set.
        Assert.Equal(casts ? 1f : 0f, Assert.Single(Collect().Meshes).Shadow);
    }

    [Fact]
    public void Collect_LiveVirtualCamera_GivesTheBrainOutput()
    {
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0f, 10f, -4f);
        cam.AddComponent<VirtualCamera>().FieldOfView = 42f;
        _ = _runtime.CameraBrain;
        _runtime.Step();
        // A single step is enough for the view to match the virtual camera exactly, with no blend
        // from another pose.
        var view = Collect().Camera;
        Assert.Equal(new Vector3(0f, 10f, -4f), view.Position);
        Assert.Equal(42f, view.FieldOfView);
    }

    [Fact]
    public void Collect_Particles_AndTheShowingSplashClip()
    {
        var emitter = new SceneObject("Fx").AddComponent<ParticleEmitter>();
        // Turned off so that the seven particles counted below come from Emit alone.
        emitter.PlayOnEnable = false;
        emitter.Emit(7);
        var player = new SceneObject("Splash").AddComponent<VideoPlayer>();
        player.Clip = new VideoClip { Duration = 2f, Picture = "Splash", Caption = "HI", Colors = [Color.Red] };
        player.Play();
        var list = Collect();
        Assert.Equal(7, list.Particles.Count);
        // No step runs between Play and Collect, so the clip is still at its start and the frame's
        // last value is 0.
        Assert.Equal(new SplashFrame(Color.Red, "Splash", "HI", 0f), list.Splash);
        player.Stop();
        // A stopped player has to bring the splash back to null; the frame collected before must
        // not linger in the reused list.
        Assert.Null(Collect().Splash);
    }

    [Fact]
    public void Collect_WorldCanvasText_LiesInTheCanvasPlaneAtItsAlignmentPoint()
    {
        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(0f, 2f, 10f);
        var canvas = gate.AddComponent<UICanvas>();
        canvas.RenderMode = UIRenderMode.WorldSpace;
        canvas.ReferenceWidth = 200f;
        canvas.ReferenceHeight = 100f;
        // 100 units × 0.01 make the panel 1 high, so its top edge is 0.5 above the gate's centre:
        // 2 + 0.5 = 2.5, the y expected below.
        canvas.WorldScale = 0.01f;
        var label = new SceneObject("Label", gate);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<UIText>();
        text.Text = "+2";
        text.FontSize = 50f;
        text.Alignment = TextAlignment.Top;

        var l = Assert.Single(Collect().Labels);
        // Top centre of a 2 × 1 panel centred at (0, 2, 10).
        Assert.True(Vector3.Distance(new Vector3(0f, 2.5f, 10f), l.Position) < 1e-4f, l.Position.ToString());
        // The font size is scaled like the canvas: 50 × 0.01 = 0.5.
        Assert.Equal(0.5f, l.Height, 4);
        Assert.Equal(Vector3.UnitX, l.Right);
        Assert.Equal(Vector3.UnitY, l.Up);
        // Top alignment is halfway across (0.5) and at the upper edge (0).
        Assert.Equal((0.5f, 0f), (l.HorizontalAlign, l.VerticalAlign));
    }

    [Fact]
    public void Collect_SteadyFrame_AllocatesNothing()
    {
        for (var i = 0; i < 5; i++)
            new SceneObject("Block").AddComponent<MeshRenderer>().Transform.Position = new Vector3(i, 0.5f, 4f);
        // This one moves in each frame, so the collector has a changed pose to read and cannot
        // pass just because the scene stands still.
        var moving = new SceneObject("Shot").AddComponent<MeshRenderer>();
        var emitter = new SceneObject("Fx").AddComponent<ParticleEmitter>();
        emitter.PlayOnEnable = false;
        emitter.Emit(4);
        // This canvas keeps its default render mode, and its text must not appear among the
        // labels: the Assert.Single at the end leaves room only for the world-space sign.
        var hud = new SceneObject("Hud");
        hud.AddComponent<UICanvas>();
        var label = new SceneObject("Score", hud);
        label.AddComponent<UIRect>().Stretch();
        label.AddComponent<UIText>().Text = "12";
        var gate = new SceneObject("Gate");
        gate.AddComponent<UICanvas>().RenderMode = UIRenderMode.WorldSpace;
        var sign = new SceneObject("Sign", gate);
        sign.AddComponent<UIRect>().Stretch();
        sign.AddComponent<UIText>().Text = "+2";
        void Frame()
        {
            moving.Transform.Position += Vector3.UnitZ;
            Collect();
        }
        // The first frames size the lists (and pass the shadows' once-a-second clean-up); after that a frame reuses them.
        for (var i = 0; i < 130; i++)
            Frame();

        // Batches of two seconds of frames, each spanning every periodic path: what a steady frame allocates shows
        // in every batch. The runtime's own one-off work on this thread (moving hot methods to optimised code, which
        // a loaded machine delays into the measured frames) lands in one batch at most, so the cleanest batch is the
        // frames' own allocation.
        var batches = new long[4];
        for (var b = 0; b < batches.Length; b++)
        {
            // The counter covers this thread only, so tests running on other threads add nothing
            // to it. Just the frames run between the two readings.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 120; i++)
                Frame();
            batches[b] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The minimum forgives a single disturbed batch: 0, 0, 8200, 0 passes. A steady 24 bytes a
        // frame would show as 120 × 24 = 2880 in all four and fail.
        Assert.True(batches.Min() == 0, $"bytes allocated by each batch of 120 frames: {string.Join(", ", batches)}");
        // Five still blocks and the moving one. Without this check a collector that gathered
        // nothing would pass as free of allocations.
        Assert.Equal(6, _list.Meshes.Count);
        Assert.Single(_list.Labels);
    }

    public void Dispose() => _runtime.Dispose();
}
