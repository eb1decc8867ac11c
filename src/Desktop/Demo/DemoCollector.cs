/*
 * Looks up the demo's director and visuals in the loaded scenes on each call and appends meshes,
 * particles, labels and UI to the given render list. Without a director it returns early and
 * leaves the list untouched.
 */
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Demo;

/// <summary>Turns the demo's objects into render items (a stand-in until the engine's renderer components draw).</summary>
internal sealed class DemoCollector : IRenderCollector
{
    private readonly MotionShadows _shadows = new();

    public void Collect(Runtime runtime, RenderList list)
    {
        var director = runtime.Scenes.FindFirst<DemoDirector>();
        if (director is null)
            return;
        list.Camera = director.Camera;
        _shadows.BeginFrame();
        foreach (var v in runtime.Scenes.FindAll<DemoVisual>())
        {
            if (!v.IsActiveAndEnabled)
                continue;
            var world = v.Transform.LocalToWorld;
            // Amount is asked only between BeginFrame and EndFrame, and only for visuals that are
            // active and enabled. It gets the unscaled frame time, whereas opening the settings
            // panel sets TimeScale to 0.
            var shadow = _shadows.Amount(v, world.Translation, runtime.Time.UnscaledDeltaTime);
            list.Meshes.Add(new MeshItem(v.Shape, world, v.Color, shadow));
        }
        _shadows.EndFrame();
        runtime.Scenes.FindFirst<DemoParticles>()?.Collect(list.Particles);
        if (director.Runner is { } runner)
            list.Labels.Add(new WorldLabel(runner.Transform.Position + new System.Numerics.Vector3(0f, 1.6f, 0f), "RUNNER", null, 0.45f, Color.White));
        list.Labels.Add(new WorldLabel(new System.Numerics.Vector3(0f, 5.4f, 6f), "x2", null, 1.2f, new Color(1f, 0.95f, 0.6f)));
        director.CollectUi(list);
    }
}
