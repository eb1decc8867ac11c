using System.Numerics;
using Stackfire.Desktop.Input;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scene;

namespace Stackfire.Desktop.Demo;

/// <summary>A small scene built in code: a road, a stack of blocks to topple, a runner, pillars, a gate label, a UI.</summary>
internal static class DemoScene
{
    public static DemoDirector Build(Runtime runtime, PointerState? pointers)
    {
        runtime.Scenes.CreateScene("Demo", single: true);
        var road = new SceneObject("Road");
        road.Transform.Position = new Vector3(0f, 0.005f, 6f);
        road.Transform.LocalScale = new Vector3(0.9f, 1f, 4f);
        road.AddComponent<DemoVisual>().Shape = PrimitiveShape.Plane;
        road.GetComponent<DemoVisual>()!.Color = new Color(0.96f, 0.93f, 0.86f);

        foreach (var x in new[] { -5.2f, 5.2f })
        {
            for (var z = 0; z < 4; z++)
            {
                var pillar = new SceneObject("Pillar");
                pillar.Transform.Position = new Vector3(x, 1f, 2f + z * 7f);
                pillar.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
                var v = pillar.AddComponent<DemoVisual>();
                v.Shape = PrimitiveShape.Cylinder;
                v.Color = new Color(0.98f, 0.98f, 1f);
                var ball = new SceneObject("Ball");
                ball.Transform.Position = new Vector3(x, 2.45f, 2f + z * 7f);
                ball.Transform.LocalScale = new Vector3(0.9f);
                var bv = ball.AddComponent<DemoVisual>();
                bv.Shape = PrimitiveShape.Sphere;
                bv.Color = new Color(1f, 0.45f, 0.55f);
            }
        }

        var runner = new SceneObject("Runner");
        runner.Transform.LocalScale = new Vector3(0.9f);
        var rv = runner.AddComponent<DemoVisual>();
        rv.Shape = PrimitiveShape.Capsule;
        rv.Color = new Color(0.25f, 0.55f, 1f);

        var director = new SceneObject("Demo").AddComponent<DemoDirector>();
        director.Pointers = pointers;
        director.Particles = director.SceneObject.AddComponent<DemoParticles>();
        director.SetRunner(runner);
        Log.Info("Demo scene ready: click the stack to topple it");
        return director;
    }
}
