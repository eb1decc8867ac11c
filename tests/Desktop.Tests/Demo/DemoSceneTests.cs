/*
 * Builds the demo scene on a Runtime with a test clock and feeds it synthetic touches and keys.
 * The constructor registers both input sources and runs two simulated seconds before each test, so
 * a test starts from a scene already in motion or at rest, not from its first frame. Input queued
 * by a test takes effect only once the runtime is stepped.
 */
using System.Numerics;
using Stackfire.Desktop.Demo;
using Stackfire.Engine;
using Stackfire.Engine.Input;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Tests.Demo;

/// <summary>The demo scene driven headless, through the engine's touch input and physics.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly SyntheticTouchSource _touch = new();
    private readonly SyntheticInputSource _keys = new();
    private readonly DemoDirector _demo;

    public DemoSceneTests()
    {
        _runtime.UI.ScreenSize = new Vector2(540f, 960f);
        _ = _runtime.CameraBrain;
        _runtime.Input.AddSource(_touch);
        _runtime.Input.AddSource(_keys);
        _demo = DemoScene.Build(_runtime, seed: 7);
        _runtime.RunFor(2.0);
    }

    /// <summary>
    /// Projects a world point to the pixel to tap, the inverse of casting a ray through that pixel.
    /// The point must lie in front of the camera, since both axes are divided by local.Z.
    /// </summary>
    private Vector2 ScreenPointOf(Vector3 world)
    {
        var cam = _runtime.CameraBrain.Output;
        var local = Vector3.Transform(world - cam.Position, Quaternion.Inverse(cam.Rotation));
        // PI / 360 halves the angle while converting it to radians: a field of view of 60 gives
        // tan 30° = 0.577.
        var tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var ndc = new Vector2(local.X / local.Z / (tan * 540f / 960f), local.Y / local.Z / tan);
        // Screen y grows downwards, hence 1 - ndc.Y; ndc (0, 0) lands on (270, 480).
        return new Vector2((ndc.X + 1f) * 270f, (1f - ndc.Y) * 480f);
    }

    [Fact]
    public void TapOnTheStack_KnocksTheBlocksOver()
    {
        var start = _demo.Blocks.Select(b => b.Transform.Position).ToArray();
        var top = _demo.Blocks.MaxBy(b => b.Transform.Position.Y)!;
        var topHeight = top.Transform.Position.Y;
        var target = _demo.Blocks.OrderBy(b => b.Transform.Position.Z).First().Transform.Position;
        _touch.Tap(0, ScreenPointOf(target));
        _runtime.RunFor(3.0);
        Assert.Equal(1, _demo.Topples);
        // Pairs each block with its starting position by index, so Blocks must keep its order
        // during the run.
        var moved = _demo.Blocks.Where((b, i) => Vector3.Distance(b.Transform.Position, start[i]) > 0.5f).Count();
        Assert.True(moved > _demo.Blocks.Count / 2, $"only {moved} of {_demo.Blocks.Count} blocks moved");
        Assert.True(top.Transform.Position.Y < topHeight - 0.9f, $"the top block fell from {topHeight} to {top.Transform.Position.Y}");
    }

    [Fact]
    public void TapOnTheSky_DoesNothing()
    {
        _touch.Tap(0, new Vector2(30f, 800f));
        _runtime.RunFor(0.5);
        Assert.Equal(0, _demo.Topples);
    }

    [Fact]
    public void Esc_ClicksTheSettingsButton_OpenThenClose()
    {
        var panel = _demo.SettingsPanel!;
        _keys.Tap(Key.Escape);
        _runtime.Step();
        Assert.True(panel.ActiveSelf);
        _runtime.Step();
        _keys.Tap(Key.Escape);
        _runtime.Step();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Reset_RebuildsTheStackThroughItsButton()
    {
        var reset = _runtime.Scenes.FindAll<UIButton>().Single(b => b.SceneObject.Name == "Reset Button");
        var before = _demo.Blocks[0];
        Assert.True(reset.Click());
        _runtime.Step();
        Assert.NotSame(before, _demo.Blocks[0]);
        Assert.True(before.IsDestroyed);
    }

    public void Dispose() => _runtime.Dispose();
}
