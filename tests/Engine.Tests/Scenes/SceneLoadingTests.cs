/*
 * Exercises scene loading from JSON files in a temporary folder: when a load completes, how held
 * activation delays it, what single and additive loads leave in place, and how failures are
 * reported. The constructor puts Start at build index 0 and Game at index 1, and loads move
 * forward only as a test steps the runtime. Recorder components named in the files write their
 * calls, under the id given there, into one list per thread. Tests clear that list after set-up
 * and compare it with the expected sequence.
 */
using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Tests.Content;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Scenes;

/// <summary>Records its lifecycle calls, by its authored id, into the calls of the test on this thread.</summary>
public sealed class SceneCallRecorder : Component
{
    /// <summary>
    /// There is no initializer because one on a thread-static field runs for a single thread only;
    /// Calls creates the list on each thread's first use.
    /// </summary>
    [ThreadStatic]
    [SuppressMessage("Style", "IDE1006", Justification = "thread-static fields are t_camelCase")]
    private static List<string>? t_calls;

    /// <summary>
    /// Filled from the file's "fields" before OnCreate runs, which is why creation calls already
    /// carry the authored id. A recorder added from code is still "?" at that moment.
    /// </summary>
    public string Id = "?";

    public static List<string> Calls => t_calls ??= [];

    protected internal override void OnCreate() => Calls.Add(Id + ":create");
    protected internal override void OnFirstFrame() => Calls.Add(Id + ":first");
    protected internal override void OnDestroyed() => Calls.Add(Id + ":destroyed");
}

/// <summary>A <see cref="SceneCallRecorder"/> that also records its read-ahead call.</summary>
public sealed class ReadAheadRecorder : Component, IReadsAhead
{
    public string Id = "?";

    public void ReadAhead() => SceneCallRecorder.Calls.Add(Id + ":read-ahead");

    protected internal override void OnCreate() => SceneCallRecorder.Calls.Add(Id + ":create");
    protected internal override void OnFirstFrame() => SceneCallRecorder.Calls.Add(Id + ":first");
}

public sealed class SceneLoadingTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());

    public SceneLoadingTests()
    {
        // The list is static and the thread may have run another test before, so old entries are
        // dropped first.
        SceneCallRecorder.Calls.Clear();
        var start = _assets.Write("Scenes/Start.json", Scene("Loader", "start"));
        var game = _assets.Write("Scenes/Game.json", Scene("Level", "game"));
        // The order of the paths decides the build indices: start is 0, game is 1.
        _runtime.Scenes.BuildList = BuildList.FromFiles(start, game);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// The extra text lands inside the objects array right after the first object, so it has to
    /// begin with a comma. Doubled braces are the interpolation holes; single ones are literal
    /// JSON.
    /// </summary>
    private static string Scene(string objectName, string id, string extra = "") => $$"""
        { "objects": [ { "name": "{{objectName}}", "components": [ { "type": "SceneCallRecorder", "fields": { "Id": "{{id}}" } } ] }{{extra}} ] }
        """;

    private List<string> Calls => SceneCallRecorder.Calls;

    /// <summary>
    /// Leaves Start loaded and active with an empty call list, so that tests see just what their
    /// own load causes.
    /// </summary>
    private void StartUp()
    {
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        Calls.Clear();
    }

    [Fact]
    public void LoadScene_FromOutsideAFrame_CompletesInTheNextStep()
    {
        var op = _runtime.Scenes.LoadScene(0);

        Assert.False(op.IsDone);
        _runtime.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Start", _runtime.Scenes.ActiveScene.Name);
        Assert.Equal(0, _runtime.Scenes.ActiveScene.BuildIndex);
        // Creation and the first-frame call both fall in the step that finishes the load.
        Assert.Equal(["start:create", "start:first"], Calls);
    }

    [Fact]
    public void AdditiveLoad_ActivationHeld_WaitsAtNinetyPercentThenActivatesWhenAllowed()
    {
        StartUp();
        var completed = 0;
        var op = _runtime.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        // Set before any step has run, so the load cannot activate before the hold is in place.
        op.AllowSceneActivation = false;
        op.Completed += o =>
        {
            completed++;
            // The new scene can already be found by its build index when Completed runs, so a
            // handler may make it the active one.
            _runtime.Scenes.SetActiveScene(_runtime.Scenes.GetSceneByBuildIndex(1)!);
        };

        _runtime.StepFrames(5);

        // Progress stops at 0.9 while activation is held, however many steps run. The scene's
        // objects get no calls and lookups do not find them yet.
        Assert.Equal((0.9f, false), (op.Progress, op.IsDone));
        Assert.Empty(Calls);
        Assert.DoesNotContain(_runtime.Scenes.FindAll<SceneCallRecorder>(), r => r.Id == "game");

        op.AllowSceneActivation = true;
        _runtime.Step();

        Assert.Equal((1f, true, 1), (op.Progress, op.IsDone, completed));
        Assert.Equal(["game:create", "game:first"], Calls);
        Assert.Equal(["Start", "Game"], _runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.Same(op.Scene, _runtime.Scenes.ActiveScene);
        Assert.Equal(2, _runtime.Scenes.FindAll<SceneCallRecorder>().Count);
    }

    [Fact]
    public void SingleLoad_ActivationHeld_KeepsTheOldSceneUntilAllowedThenReplacesIt()
    {
        StartUp();
        var survivor = new SceneObject("Survivor");
        // AddComponent runs OnCreate before the id is assigned, so this creation is recorded as
        // "?:create" and cleared below.
        survivor.AddComponent<SceneCallRecorder>().Id = "survivor";
        survivor.DontDestroyOnLoad();
        _runtime.Step();
        Calls.Clear();

        var op = _runtime.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        _runtime.StepFrames(3);

        Assert.Empty(Calls);
        Assert.Equal("Start", _runtime.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        _runtime.Step();

        // The old scene is destroyed before the new one's objects are created, all within the
        // single step after activation is allowed.
        Assert.Equal(["start:destroyed", "game:create", "game:first"], Calls);
        Assert.Equal(["Game"], _runtime.Scenes.LoadedScenes.Select(s => s.Name));
        Assert.True(survivor.IsLive());
        Assert.Equal(["game", "survivor"], _runtime.Scenes.FindAll<SceneCallRecorder>().Select(r => r.Id).Order());
    }

    [Fact]
    public void SingleLoad_TheSameSceneAgain_ReplacesItAndKeepsObjectsMarkedInTheFile()
    {
        var again = _assets.Write("Scenes/Again.json", Scene("Level", "game", """, { "name": "Keeper", "dontDestroyOnLoad": true }"""));
        _runtime.Scenes.BuildList = BuildList.FromFiles(again);
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        var keeper = _runtime.Scenes.PersistentScene.RootObjects.Single();
        Calls.Clear();

        _runtime.Scenes.LoadScene(0);
        _runtime.Step();

        Assert.Equal(["game:destroyed", "game:create", "game:first"], Calls);
        Assert.True(keeper.IsLive());
        // The first Keeper survives the reload and the file brings a second one. Marked objects
        // are not matched against those already kept, so they add up with every load.
        Assert.Equal(2, _runtime.Scenes.PersistentScene.RootObjects.Count);
    }

    /// <summary>Something of the scene's the test can watch being collected.</summary>
    private static WeakReference LevelObject(Runtime runtime) => new(runtime.Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Level"));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SingleLoad_OverItsOwnPreviousCopy_CollectsWhatThatCopyLeftUnlessTurnedOff(bool collect)
    {
        _runtime.Scenes.CollectOnReload = collect;
        _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        _runtime.Scenes.LoadScene(1);
        _runtime.Step();
        // A first load of each scene replaces another scene, not a copy of its own: nothing is collected.
        Assert.Equal(0, _runtime.Scenes.ReloadCollections);
        // The weak reference is made in a separate method so that no strong reference stays in
        // this method's frame, where it could keep the object alive through the collection.
        var previous = LevelObject(_runtime);
        var gen2 = GC.CollectionCount(2);

        // Game now replaces Game, which is the one reload in this test and so the one expected
        // collection.
        _runtime.Scenes.LoadScene(1);
        _runtime.Step();

        Assert.Equal(collect ? 1 : 0, _runtime.Scenes.ReloadCollections);
        if (collect)
        {
            // The count is for the whole process and other collections may raise it too, so just
            // an increase is checked.
            Assert.True(GC.CollectionCount(2) > gen2);
            Assert.False(previous.IsAlive, "the previous copy's object was still alive after the reload's collection");
        }
    }

    [Fact]
    public void HeldLoad_HoldsBackLoadsStartedAfterIt()
    {
        StartUp();
        var first = _runtime.Scenes.LoadSceneAsync(1, LoadSceneMode.Additive);
        first.AllowSceneActivation = false;
        // This load waits in line behind the held one. Once the first is allowed, a single step
        // finishes both, in the order they were started.
        var second = _runtime.Scenes.LoadSceneAsync(0, LoadSceneMode.Additive);
        _runtime.StepFrames(3);

        Assert.False(second.IsDone);
        first.AllowSceneActivation = true;
        _runtime.Step();

        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal([0, 1, 0], _runtime.Scenes.LoadedScenes.Select(s => s.BuildIndex));
    }

    [Fact]
    public void HeldLoad_ReadsAheadOnceWhileHeldAndBeforeAnyCreationCall()
    {
        StartUp();
        // Start stays at index 0, and the scene with the read-ahead component takes index 1 in
        // place of Game.
        _runtime.Scenes.BuildList = BuildList.FromFiles(_runtime.Scenes.BuildList[0],
            _assets.Write("Scenes/Ahead.json", """{ "objects": [ { "name": "Level", "components": [ { "type": "ReadAheadRecorder", "fields": { "Id": "game" } } ] } ] }"""));
        var op = _runtime.Scenes.LoadSceneAsync(1);
        op.AllowSceneActivation = false;
        _runtime.StepFrames(4);

        // Four held steps give one entry, so reading ahead is done once per load and not once per
        // frame. Start is still untouched at this point.
        Assert.Equal(["game:read-ahead"], Calls);
        op.AllowSceneActivation = true;
        _runtime.StepFrames(2);

        Assert.Equal(["game:read-ahead", "start:destroyed", "game:create", "game:first"], Calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadNotHeld_ActivatesWithoutReadingAhead(bool immediate)
    {
        StartUp();
        _runtime.Scenes.BuildList = BuildList.FromFiles(_runtime.Scenes.BuildList[0],
            _assets.Write("Scenes/Ahead.json", """{ "objects": [ { "name": "Level", "components": [ { "type": "ReadAheadRecorder", "fields": { "Id": "game" } } ] } ] }"""));
        // Both ways of loading skip the read-ahead call when activation is not held.
        var op = immediate ? _runtime.Scenes.LoadScene(1) : _runtime.Scenes.LoadSceneAsync(1);
        _runtime.StepFrames(3);

        Assert.True(op.IsDone);
        Assert.Equal(["start:destroyed", "game:create", "game:first"], Calls);
    }

    [Fact]
    public void Load_MalformedSceneFile_FailsWithTheContentErrorAndNoCompletion()
    {
        // The id is a number where the field takes a string, which makes the load fail while the
        // file is still valid JSON.
        var broken = _assets.Write("Scenes/Broken.json", """{ "objects": [ { "name": "A", "components": [ { "type": "SceneCallRecorder", "fields": { "Id": 5 } } ] } ] }""");
        _runtime.Scenes.BuildList = BuildList.FromFiles(broken);
        using var log = Log.Capture();
        var op = _runtime.Scenes.LoadSceneAsync(0);
        var completed = false;
        op.Completed += _ => completed = true;

        _runtime.StepFrames(3);

        // IsDone also turns true for a failed load. Since Completed stays silent then, a caller
        // has to look at Error to tell the two apart.
        Assert.True(op.IsDone);
        Assert.False(completed);
        Assert.Equal(("Scenes/Broken.json", "A", "SceneCallRecorder", "Id"), (op.Error!.Fault.File, op.Error.Fault.ObjectPath, op.Error.Fault.Component, op.Error.Fault.Field));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("Scenes/Broken.json: object 'A', component SceneCallRecorder, field 'Id': expected a string", StringComparison.Ordinal));
        Assert.Empty(Calls);
    }

    [Fact]
    public void Completed_AddedAfterCompletion_RunsAtOnce()
    {
        var op = _runtime.Scenes.LoadScene(0);
        _runtime.Step();
        var seen = (SceneLoadOperation?)null;

        // The handler is called during the subscription itself; no step follows before the
        // assertion.
        op.Completed += o => seen = o;

        Assert.Same(op, seen);
    }

    [Fact]
    public void LoadSceneAsync_UnknownBuildIndex_Throws()
    {
        // Indices 0 and 1 exist, so 2 is the first one outside. The exception comes from the call
        // itself and not through an operation's Error.
        Assert.Throws<ArgumentOutOfRangeException>(() => _runtime.Scenes.LoadSceneAsync(2));
    }

    [Fact]
    public void Completed_HandlerThatThrows_IsLoggedAndTheOtherHandlersRun()
    {
        var op = _runtime.Scenes.LoadSceneAsync(0);
        var ran = false;
        op.Completed += _ => throw new InvalidOperationException("boom");
        // Added after the handler that throws, so its running shows that the exception did not end
        // the round of handlers.
        op.Completed += _ => ran = true;
        using var log = Log.Capture();

        _runtime.StepFrames(2);

        Assert.True(op.IsDone && ran);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("boom", StringComparison.Ordinal));
    }
}
