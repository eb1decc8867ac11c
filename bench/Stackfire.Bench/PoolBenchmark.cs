using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Bench;

/// <summary>
/// The object pool under a firing rhythm: 200 projectiles (a root and a trail child, a component on each)
/// spawned and despawned again, all reused; and, for comparison, instantiating and destroying the same
/// template. Reuse must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    private const int Shots = 200;

    private readonly SceneObject[] _shots = new SceneObject[Shots];
    private Runtime _runtime = null!;
    private ObjectTemplate _template = null!;
    private SceneObject _muzzle = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new TestClock(1f / 60f));
        _template = ObjectTemplate.Parse("""
            { "object": { "name": "Projectile", "components": [ { "type": "BenchProjectile", "fields": { "Speed": 12 } } ],
                          "children": [ { "name": "Trail", "components": [ { "type": "BenchProjectile" } ] } ] } }
            """, "bench/Projectile.json");
        _muzzle = new SceneObject("Muzzle");
        SpawnAndDespawn();
        _runtime.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(OperationsPerInvoke = Shots)]
    public void SpawnAndDespawn()
    {
        for (var i = 0; i < Shots; i++)
            _shots[i] = _runtime.Pool.Spawn(_template, new Vector3(i, 0, 0), Quaternion.Identity, _muzzle);
        for (var i = 0; i < Shots; i++)
            _runtime.Pool.Despawn(_shots[i]);
    }

    [Benchmark(OperationsPerInvoke = Shots)]
    public void InstantiateAndDestroy()
    {
        for (var i = 0; i < Shots; i++)
            _runtime.Instantiate(_template, new Vector3(i, 0, 0), Quaternion.Identity, _muzzle).Destroy();
        _runtime.Step();
    }
}

public sealed class BenchProjectile : Component
{
    public float Speed = 1f;

    public int Uses { get; private set; }

    protected override void OnEnable() => Uses++;
}
