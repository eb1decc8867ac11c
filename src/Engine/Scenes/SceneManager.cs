namespace Stackfire.Engine.Scenes;

/// <summary>
/// The loaded scenes of one runtime: the active scene (where new objects go) and the persistent scene
/// that holds objects marked to survive scene loads.
/// </summary>
public sealed partial class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = [];

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects here survive single scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public Scene? GetSceneByBuildIndex(int buildIndex)
    {
        foreach (var s in _loaded)
        {
            if (s.BuildIndex == buildIndex)
                return s;
        }
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene))
            throw new InvalidOperationException($"scene {scene} is not loaded");
        ActiveScene = scene;
    }

    /// <summary>Adds an empty scene; with <paramref name="single"/>, every other scene is unloaded first.</summary>
    public Scene CreateScene(string name, int buildIndex = -1, bool single = false)
    {
        if (single)
            UnloadAll();
        var scene = new Scene(name, buildIndex);
        _loaded.Add(scene);
        if (single || ActiveScene.BuildIndex < 0 && ActiveScene.RootObjects.Count == 0)
            ActiveScene = scene;
        return scene;
    }

    /// <summary>Destroys every object of <paramref name="scene"/> at once and removes it.</summary>
    public void Unload(Scene scene)
    {
        _runtime.Injection.ReleaseScene(scene);
        foreach (var root in scene.RootObjects.ToArray())
            _runtime.Lifecycle.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = _loaded.Count > 0 ? _loaded[^1] : CreateScene("Untitled");
    }

    private void UnloadAll()
    {
        foreach (var s in _loaded.ToArray())
            Unload(s);
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes (persistent scene last).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindAll(results, includeInactive);
        return results;
    }

    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every component of type <typeparamref name="T"/> in the
    /// loaded scenes (persistent scene last); allocates nothing once the list has grown, for every-frame searches.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        // Collecting only reads the hierarchy, so the root lists are walked in place rather than copied.
        foreach (var s in _loaded)
            CollectFromRoots(s.RootObjects, results, includeInactive);
        CollectFromRoots(PersistentScene.RootObjects, results, includeInactive);
    }

    private static void CollectFromRoots<T>(IReadOnlyList<SceneObject> roots, List<T> results, bool includeInactive) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
            roots[i].CollectInChildren(results, includeInactive);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

}
