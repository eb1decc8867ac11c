using System.Diagnostics.CodeAnalysis;
using R3;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Video;

namespace Corvanth.Lite.Bootstrap;

/// <summary>
/// The start-up scene's loader. On its first frame it plays the splash video and schedules a forced
/// start after <c>_forceStartLoadingTime</c> seconds; whichever comes first, the video's end or the forced
/// start, begins loading <c>_sceneToLoad</c> with its activation held back and publishes the load with
/// the minimum wait <c>_sceneActivationWaitTimeAfterVideo</c>. Allowing activation is left to the
/// subscribers. Only the first trigger loads: one load, one event.
/// </summary>
public sealed class SceneLoader : Component, ISceneLoader
{
    private const string ForceLoadCall = nameof(ForceLoad);

    [Authored]
    private ILoaderConfig? _loaderConfigContainer = null;

    [Authored]
    private VideoPlayer? _splashScreenPlayer = null;

    [Authored]
    private LoadSceneMode _loadSceneMode = LoadSceneMode.Single;

    [Authored]
    private int _sceneToLoad = 1;

    [Authored]
    private float _forceStartLoadingTime = 3f;

    [Authored]
    private float _sceneActivationWaitTimeAfterVideo = 1f;

    private readonly Subject<(SceneLoadOperation sceneLoader, float minimumWaitTimeToActivate)> _onSceneLoadStarted = new();

    private SceneLoadOperation? _sceneLoader;

    public Observable<(SceneLoadOperation sceneLoader, float minimumWaitTimeToActivate)> OnSceneLoadStarted => _onSceneLoadStarted;

    /// <summary>The loader configuration set in the scene (read by editor tooling only).</summary>
    public ILoaderConfig? LoaderConfig => _loaderConfigContainer;

    /// <summary>The build index of the scene it loads.</summary>
    internal int SceneToLoad => _sceneToLoad;

    /// <summary>The pending load, once it has started.</summary>
    public SceneLoadOperation? PendingLoad => _sceneLoader;

    protected override void OnFirstFrame()
    {
        if (_splashScreenPlayer.IsLive())
        {
            _splashScreenPlayer.EndReached += EndReached;
            _splashScreenPlayer.Play();
        }
        else
        {
            Log.Warning($"CORVANTH LITE: SceneLoader on '{SceneObject.Path}' has no splash screen player; the game scene loads at the forced start");
        }
        ScheduleCall(ForceLoadCall, _forceStartLoadingTime);
    }

    protected override void OnDestroyed()
    {
        if (_splashScreenPlayer is not null)
            _splashScreenPlayer.EndReached -= EndReached;
    }

    private void EndReached(VideoPlayer player) => LoadScene(_sceneActivationWaitTimeAfterVideo);

    private void ForceLoad() => LoadScene(_sceneActivationWaitTimeAfterVideo);

    /// <summary>The start without the splash video, for a start from the editor; nothing in the run-time start-up calls it.</summary>
    [SuppressMessage("Style", "IDE0051", Justification = "the loader's start without a splash video, kept for the editor's start; the run-time start-up never takes it")]
    private void NoSplashScreenLoad() => LoadScene(0.05f);

    private void LoadScene(float waitTime)
    {
        // The video can still end after the forced start; a second load would build the game scene twice
        // and make every subscriber start up again.
        if (_sceneLoader is not null)
            return;
        CancelCall(ForceLoadCall);
        var scenes = Runtime.Scenes.BuildList.Count;
        if (_sceneToLoad < 0 || _sceneToLoad >= scenes)
            throw ContentException.At(this, nameof(_sceneToLoad), SceneLoaderContentRule.Problem(_sceneToLoad, scenes));
        _sceneLoader = Runtime.Scenes.LoadSceneAsync(_sceneToLoad, _loadSceneMode);
        _sceneLoader.AllowSceneActivation = false;
        if (_loadSceneMode == LoadSceneMode.Additive)
            _sceneLoader.Completed += OnAdditiveLoadCompleted;
        _onSceneLoadStarted.OnNext((_sceneLoader, waitTime));
    }

    private void OnAdditiveLoadCompleted(SceneLoadOperation operation)
    {
        var scene = Runtime.Scenes.GetSceneByBuildIndex(_sceneToLoad);
        if (scene is not null)
            Runtime.Scenes.SetActiveScene(scene);
    }
}
