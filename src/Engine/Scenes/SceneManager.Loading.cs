using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;

namespace Stackfire.Engine.Scenes;

public sealed partial class SceneManager
{
    private readonly List<SceneLoadOperation> _loads = [];
    private BuildList? _buildList;

    /// <summary>
    /// The scenes by build index. The host sets it when it composes the runtime (the game's is
    /// <see cref="Scenes.BuildList.Load"/>, assets/Scenes/BuildList.json; tests set their own).
    /// </summary>
    /// <exception cref="InvalidOperationException">Read before it was set.</exception>
    public BuildList BuildList
    {
        get => _buildList ?? throw new InvalidOperationException("this runtime has no build list; the host sets Scenes.BuildList (BuildList.Load() for the game's) before it loads a scene");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _buildList = value;
        }
    }

    /// <summary>Loads still in progress, oldest first.</summary>
    public IReadOnlyList<SceneLoadOperation> PendingLoads => _loads;

    /// <summary>Raised after a scene was activated and its objects born, before the load's own completion handlers.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>
    /// Raised when a load fails on a content fault (its scene file missing, unreadable or malformed), after the fault
    /// is logged; the operation's <see cref="SceneLoadOperation.Error"/> holds it.
    /// </summary>
    public event Action<SceneLoadOperation>? LoadFailed;

    /// <summary>
    /// Starts loading the scene of <paramref name="buildIndex"/>; it advances from the next frame's scene phase on.
    /// Loads activate in the order they were started: a held load holds back the ones after it.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No scene has that build index.</exception>
    public SceneLoadOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Start(buildIndex, mode, immediate: false);

    /// <summary>
    /// Loads the scene of <paramref name="buildIndex"/> in the next scene phase, all at once (a single load unless told).
    /// Called from outside a frame (start-up), the next <see cref="Runtime.Step"/> completes it.
    /// </summary>
    public SceneLoadOperation LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) =>
        Start(buildIndex, mode, immediate: true);

    private SceneLoadOperation Start(int buildIndex, LoadSceneMode mode, bool immediate)
    {
        var list = BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"no scene with build index {buildIndex}; the build list has {list.Count}");
        var op = new SceneLoadOperation(buildIndex, mode, list[buildIndex]) { Immediate = immediate };
        _loads.Add(op);
        return op;
    }

    /// <summary>Frame phase 2: pending asynchronous loads advance; an allowed, finished load activates.</summary>
    internal void Advance()
    {
        if (_loads.Count == 0)
            return;
        // Loads started during this phase (by a completion handler) begin in the next frame.
        var count = _loads.Count;
        for (var i = 0; i < count; i++)
        {
            var op = _loads[i];
            do
                Advance(op);
            while (op.Immediate && op.Stage is LoadStage.Read or LoadStage.Build);
        }
        while (_loads.Count > 0)
        {
            var head = _loads[0];
            if (head.Stage == LoadStage.Done)
            {
                _loads.RemoveAt(0);
                continue;
            }
            if (head.Stage != LoadStage.Ready || !head.AllowSceneActivation)
                break;
            _loads.RemoveAt(0);
            Activate(head);
        }
    }

    private void Advance(SceneLoadOperation op)
    {
        try
        {
            switch (op.Stage)
            {
                case LoadStage.Read:
                    var display = Resources.DisplayName(op.SceneFilePath);
                    op.File = SceneFile.Read(ContentFiles.ReadAllText(op.SceneFilePath), display, Path.GetFileNameWithoutExtension(op.SceneFilePath), FaultSink.Throwing);
                    op.Progress = 0.5f;
                    op.Stage = LoadStage.Build;
                    break;
                case LoadStage.Build:
                    var scene = new Scene(op.File!.Name, op.BuildIndex) { IsLoaded = false };
                    op.Pending = scene;
                    op.Roots = HierarchyBuilder.Build(_runtime, op.File.File, op.File.Roots, scene, null, FaultSink.Throwing);
                    op.Progress = 0.9f;
                    op.Stage = LoadStage.Ready;
                    if (!op.AllowSceneActivation)
                        ReadAhead(op.Roots);
                    break;
            }
        }
        catch (ContentException ex)
        {
            Fail(op, ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(op, new ContentException(new ContentFault(Resources.DisplayName(op.SceneFilePath), null, null, null, $"expected a readable scene file: {ex.Message}"), ex));
        }
    }

    /// <summary>A held load's built objects start reading what their first frame will load (<see cref="IReadsAhead"/>).</summary>
    private static void ReadAhead(List<SceneObject> roots)
    {
        var objects = new List<SceneObject>();
        foreach (var root in roots)
            root.CollectHierarchy(objects);
        foreach (var obj in objects)
        {
            foreach (var component in obj.Components)
            {
                if (component is IReadsAhead reader)
                    Guard.Run("read-ahead", reader, static r => r.ReadAhead());
            }
        }
    }

    private void Fail(SceneLoadOperation op, ContentException ex)
    {
        Log.Error($"Loading scene {op.BuildIndex} failed: {ex.Message}");
        _runtime.ReportContentFault(ex);
        op.Error = ex;
        op.IsDone = true;
        op.Stage = LoadStage.Done;
        LoadFailed?.Invoke(op);
    }

    /// <summary>
    /// Whether a single load of a scene over its own previous copy (the game scene loaded again for the next level)
    /// collects the garbage the previous copy left, at the end of that frame (default true).
    /// </summary>
    public bool CollectOnReload { get; set; } = true;

    /// <summary>Full garbage collections run by <see cref="CollectOnReload"/>.</summary>
    public int ReloadCollections { get; private set; }

    private bool _reloaded;

    /// <summary>
    /// At the end of a frame that reloaded a scene (<see cref="CollectOnReload"/>), once the destroyed objects are
    /// removed: everything of the previous copy is garbage now, and the screen is between two levels. A full,
    /// compacting collection that gives the freed memory back to the system here spares the next level the
    /// collections its garbage would otherwise set off while it is played, and keeps the process's memory flat from
    /// level to level (over 100 levels the working set grew 8 % with the heap flat: the collector kept what it had freed).
    /// </summary>
    internal void CollectAfterReload()
    {
        if (!_reloaded)
            return;
        _reloaded = false;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ReloadCollections++;
    }

    private void Activate(SceneLoadOperation op)
    {
        var scene = op.Pending!;
        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single)
        {
            ActiveScene = scene;
            var reload = false;
            foreach (var old in _loaded.ToArray())
            {
                if (old == scene)
                    continue;
                reload |= old.BuildIndex == scene.BuildIndex && scene.BuildIndex >= 0;
                Unload(old);
            }
            _reloaded |= reload && CollectOnReload;
        }
        else if (ActiveScene.BuildIndex < 0 && ActiveScene.RootObjects.Count == 0)
            ActiveScene = scene;

        var roots = op.Roots!;
        // The scene's container is built and its objects injected before any creation call runs.
        _runtime.Injection.ActivateScene(scene, op.File!, roots);
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].IsDestroyed && op.File!.Roots[i].DontDestroyOnLoad)
                roots[i].DontDestroyOnLoad();
        }
        foreach (var root in roots)
        {
            if (!root.IsDestroyed)
                root.Birth();
        }
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        op.Stage = LoadStage.Done;
        op.File = null;
        op.Roots = null;
        if (SceneLoaded is { } loaded)
            Guard.Run("scene-loaded handler", null, scene, (loaded, scene, op.Mode), static s => s.loaded(s.scene, s.Mode));
        op.RaiseCompleted();
    }
}
