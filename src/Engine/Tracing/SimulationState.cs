using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tracing;

/// <summary>
/// The state hash of a runtime (<see cref="Runtime.State"/>): what decides how the game goes on, hashed after a
/// frame. Computing it walks every body and scene object once and allocates nothing; nothing computes it unless a
/// trace or a replay asks.
/// </summary>
public sealed class SimulationState
{
    private readonly Runtime _runtime;
    private readonly List<IStateHashSource> _sources = [];

    internal SimulationState(Runtime runtime) => _runtime = runtime;

    /// <summary>Adds game values to the game part of the hash; sources are hashed in the order they were added.</summary>
    public void AddSource(IStateHashSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!_sources.Contains(source))
            _sources.Add(source);
    }

    public bool RemoveSource(IStateHashSource source) => _sources.Remove(source);

    /// <summary>The hash of the state as it stands, named after the last frame run.</summary>
    public StateDigest Digest()
    {
        var time = _runtime.Time;
        var clock = new StateHasher();
        clock.Add(time.FrameCount);
        clock.Add(time.GameTime);
        clock.Add(time.TimeScale);
        clock.Add(time.DeltaTime);

        var random = new StateHasher();
        var (s0, s1, s2, s3) = _runtime.Random.State;
        random.Add(s0);
        random.Add(s1);
        random.Add(s2);
        random.Add(s3);

        var bodies = new StateHasher();
        _runtime.PhysicsWorld.AddState(ref bodies);

        var objects = new StateHasher();
        var scenes = _runtime.Scenes;
        AddScene(ref objects, scenes.PersistentScene);
        var loaded = scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
            AddScene(ref objects, loaded[i]);

        var game = new StateHasher();
        for (var i = 0; i < _sources.Count; i++)
            _sources[i].AddState(ref game);

        return new StateDigest(time.FrameCount, clock.Value, random.Value, bodies.Value, objects.Value, game.Value);
    }

    private static void AddScene(ref StateHasher h, Scene scene)
    {
        h.Add(scene.BuildIndex);
        var roots = scene.RootObjects;
        h.Add(roots.Count);
        for (var i = 0; i < roots.Count; i++)
            AddObject(ref h, roots[i].Transform);
    }

    private static void AddObject(ref StateHasher h, Transform t)
    {
        var obj = t.SceneObject;
        h.Add(obj.ActiveSelf);
        h.Add(obj.IsDestroyed);
        h.Add(obj.Components.Count);
        h.Add(t.LocalPosition);
        h.Add(t.LocalRotation);
        h.Add(t.LocalScale);
        var children = t.Children;
        h.Add(children.Count);
        for (var i = 0; i < children.Count; i++)
            AddObject(ref h, children[i]);
    }
}
