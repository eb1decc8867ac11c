using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackfire.Engine;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tweening;

namespace Stackfire.Bench;

/// <summary>
/// One headless frame of 2,000 scene objects, each with a component that moves it every frame, and 500
/// endless tweens (positions, rotations, scales, a material colour and a plain float). Setup warms the frame
/// up, so the measured frames are steady ones: the target is 0 bytes allocated per frame. The state hash of the same
/// scene is measured beside it.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private const int Objects = 2000;
    private const int Tweens = 500;

    private Runtime _runtime = null!;
    private float _value;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new TestClock(1f / 60f));
        var objects = new SceneObject[Objects];
        for (var i = 0; i < Objects; i++)
        {
            objects[i] = new SceneObject("object " + i);
            objects[i].Transform.LocalPosition = new Vector3(i % 50, 0f, i / 50);
            objects[i].AddComponent<Drifter>();
        }
        var material = new Material(Color.Grey);
        for (var i = 0; i < Tweens; i++)
        {
            var t = objects[i * (Objects / Tweens)].Transform;
            Tween tween = (i % 5) switch
            {
                0 => t.TweenPosition(t.Position + new Vector3(0f, 2f, 0f), 1f),
                1 => t.TweenRotation(new Vector3(0f, 180f, 0f), 6f, shortestWay: true, local: true),
                2 => t.TweenScale(1.5f, 0.5f),
                3 => material.TweenColor("_BaseColor", Color.White, 0.25f),
                _ => Tween.To(() => _value, v => _value = v, 1f, 2f, this),
            };
            var loop = i % 5 == 1 ? LoopType.Incremental : LoopType.Yoyo;
            tween.SetEase(Ease.InOutQuad).SetLoops(-1, loop);
        }
        _runtime.StepFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.Step();

    /// <summary>The state hash of the same scene, as a trace or a replay takes it after a frame (target: 0 bytes).</summary>
    [Benchmark]
    public ulong StateHash() => _runtime.State.Digest().Total;

    /// <summary>A small every-frame update: a slow drift and turn.</summary>
    private sealed class Drifter : Component
    {
        private float _angle;

        protected override void OnFrame()
        {
            var dt = Runtime.Time.DeltaTime;
            _angle += dt;
            Transform.LocalPosition += new Vector3(0f, 0f, 0.01f * dt);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle);
        }
    }
}
