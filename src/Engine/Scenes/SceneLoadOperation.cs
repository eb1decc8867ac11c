using Stackfire.Engine.Content;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// A scene load in progress. It advances in the scene phase of each frame: the file is read, then its
/// objects are built and bound (unborn), then, once <see cref="AllowSceneActivation"/> is true, the scene
/// is activated: a single load unloads the other scenes, the objects are injected and born (creation and
/// enable calls), and <see cref="Completed"/> is raised. Their first-frame calls run in the same frame.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int buildIndex, LoadSceneMode mode, string file)
    {
        BuildIndex = buildIndex;
        Mode = mode;
        SceneFilePath = file;
    }

    public int BuildIndex { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The scene file being loaded.</summary>
    public string SceneFilePath { get; }

    /// <summary>When false, the load stops at <see cref="Progress"/> 0.9 and waits; setting it true lets the next scene phase activate it.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>0 when started, 0.5 once the file is read, 0.9 once the objects are built, 1 when the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is activated, or once the load failed (see <see cref="Error"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>The loaded scene, from activation on.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The content fault that stopped the load, if any (it is also logged as an error).</summary>
    public ContentException? Error { get; internal set; }

    /// <summary>
    /// Raised once, right after activation, in the scene phase. A handler added after completion is called at once.
    /// A failed load does not raise it.
    /// </summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (value is null)
                return;
            if (IsDone && Error is null)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<SceneLoadOperation>? _completed;

    internal LoadStage Stage { get; set; }

    internal bool Immediate { get; init; }

    internal SceneFile? File { get; set; }

    internal Scene? Pending { get; set; }

    internal List<SceneObject>? Roots { get; set; }

    internal void RaiseCompleted()
    {
        var handlers = _completed;
        _completed = null;
        if (handlers is null)
            return;
        // A failing handler is logged; the others and the rest of the frame still run.
        foreach (var handler in handlers.GetInvocationList())
            Guard.Run("completion handler", null, this, ((Action<SceneLoadOperation>)handler, this), static s => s.Item1(s.Item2));
    }

    public override string ToString() => $"load of scene {BuildIndex} ({Mode}, {Progress:0.##})";
}

internal enum LoadStage
{
    Read,
    Build,
    Ready,
    Done,
}
