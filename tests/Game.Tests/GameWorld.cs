using Corvanth.Analytics;
using Newtonsoft.Json.Linq;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Injection;
using Stackfire.Engine.Input;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Game.Tests;

/// <summary>
/// The real game scene and content in a headless runtime stepped by the test clock, with its own data
/// folder, a synthetic finger and a recording analytics client. <see cref="Prepare"/> runs when the game
/// scene has been created and before any first-frame call, so a test can change authored values there.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    /// <param name="phone">Whether the platform reports a phone or tablet.</param>
    /// <param name="seed">Seed of the game's random numbers.</param>
    /// <param name="editScene">Changes to a copy of the game scene, for authored values that act at creation.</param>
    /// <param name="dataFolder">An existing data folder to start on (left in place), as a restart of the game finds it; null for a fresh one.</param>
    public GameWorld(bool phone = false, int seed = 1234, Action<JObject>? editScene = null, string? dataFolder = null)
    {
        Platform = new TestPlatform(folder: dataFolder) { IsPhoneOrTablet = phone };
        Log = Engine.Logging.Log.Capture();
        Runtime = new Runtime(new TestClock());
        Runtime.Random.Reseed(seed);
        GameSetup.ConfigurePhysicsLayers(Runtime);
        Analytics = new RecordingGameAnalytics();
        Manager = new AnalyticsManager(AnalyticsSettings.Instance, Analytics, new NoFacebook(), new NoTenjin());
        Manager.Initialize(true, "test-user");
        Runtime.Injection.AddApplicationInstaller(new InstanceInstaller(Manager));
        var scene = Path.Combine(Resources.Root, "Scenes", "Game.json");
        if (editScene is not null)
        {
            // An edited copy of the game scene, for authored values that act at creation.
            var json = JObject.Parse(File.ReadAllText(scene));
            editScene(json);
            scene = Path.Combine(Platform.PersistentDataPath + "-scene", "Game.json");
            Directory.CreateDirectory(Path.GetDirectoryName(scene)!);
            File.WriteAllText(scene, json.ToString());
        }
        Runtime.Scenes.BuildList = BuildList.FromFiles(scene, scene);
        Finger = new SyntheticTouchSource();
        Runtime.Input.AddSource(Finger);
        Runtime.Scenes.SceneLoaded += (_, _) => Prepare?.Invoke(this);
    }

    public TestPlatform Platform { get; }

    public Runtime Runtime { get; }

    public LogCapture Log { get; }

    public RecordingGameAnalytics Analytics { get; }

    public AnalyticsManager Manager { get; }

    public SyntheticTouchSource Finger { get; }

    public Action<GameWorld>? Prepare { get; set; }

    public PlayerController Runner => PlayerController.instance!;

    public UIManager Screens => UIManager.instance!;

    public GameManager Flow => GameManager.instance!;

    public CastleBuilder Castle => CastleBuilder.instance!;

    public PlayerCustomizationSystem Shop => PlayerCustomizationSystem.instance!;

    /// <summary>Loads the game scene and steps until its first frame has run and the fade-in is over.</summary>
    public GameWorld Load()
    {
        Runtime.Scenes.LoadScene(1);
        Runtime.StepFrames(2);
        var errors = Log.Texts(LogLevel.Error).ToList();
        if (errors.Count > 0 || !UIManager.instance.IsLive())
            throw new InvalidOperationException("the game scene did not start cleanly:\n" + string.Join("\n", Log.Lines.Select(l => l.Level + ": " + l.Text)));
        return this;
    }

    public void Seconds(double seconds) => Runtime.RunFor(seconds);

    /// <summary>Touches down at a free spot below the screens and lifts one frame later: the run starts.</summary>
    public void StartRun()
    {
        Seconds(0.6);
        Finger.Press(1, new System.Numerics.Vector2(540, 1250));
        Runtime.Step();
        Finger.Release(1);
        Runtime.Step();
    }

    /// <summary>The key's file as text, byte-order mark included.</summary>
    public string ReadKey(string key) => System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Platform.File(key)));

    /// <summary>The component entry of <paramref name="type"/> on the root object <paramref name="objectName"/> of a scene file.</summary>
    public static JObject FieldsOf(JObject scene, string objectName, string type) =>
        (JObject)scene["objects"]!.First(o => (string?)o["name"] == objectName)["components"]!.First(c => (string?)c["type"] == type)["fields"]!;

    public void WriteKey<T>(string key, T value) => Engine.Saving.KeyValueStore.Save(key, value);

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
        Platform.Dispose();
    }

    private sealed class InstanceInstaller(AnalyticsManager manager) : Installer
    {
        public override void InstallBindings(InstallContext context) => context.BindInstance(manager);
    }

    private sealed class NoFacebook : IFacebookWrapper
    {
        public void Initialize() { }
    }

    private sealed class NoTenjin : ITenjinWrapper
    {
        public void Initialize(bool consentGiven) { }
    }
}
