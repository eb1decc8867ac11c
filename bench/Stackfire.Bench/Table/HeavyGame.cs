using System.Numerics;
using Stackfire.Desktop.CommandLine;
using Stackfire.Desktop.Hosting;
using Stackfire.Desktop.Services;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.Time;

namespace Stackfire.Bench.Table;

/// <summary>
/// The real game booted as the executable boots it (start-up scene, splash, analytics, game scene) in a
/// fresh data folder, with the heavy level in place of the shipped one, fire rate 40 and spread level 4,
/// and the autoplay pilot (no upgrades bought) starting and steering the run.
/// </summary>
internal sealed class HeavyGame : IDisposable
{
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "stackfire-bench-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable _platform;

    public HeavyGame(bool window = false)
    {
        Directory.CreateDirectory(_dataFolder);
        _platform = Platform.Use(new DesktopPlatform(new DesktopPlatformOptions { DataDirectory = _dataFolder }));
        Runtime = new Runtime(window ? new RealClock() : new TestClock(1f / 60f));
        Runtime.Random.Reseed(1234);
        // As the game reads it (Launcher): the way physics steps, to compare the ways.
        if (Environment.GetEnvironmentVariable("STACKFIRE_PHYSICS_THREADS") is { Length: > 0 } threads)
            Runtime.PhysicsWorld.Threading = Enum.Parse<Stackfire.Engine.Physics.PhysicsThreading>(threads, ignoreCase: true);
        if (Environment.GetEnvironmentVariable("BENCH_JITTER_THREADS") is { Length: > 0 } count)
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(int.Parse(count, System.Globalization.CultureInfo.InvariantCulture));
        Window = window;
    }

    public Runtime Runtime { get; }

    public bool Window { get; }

    /// <summary>Blocks in the level once it is in place.</summary>
    public int BlockCount { get; private set; }

    /// <summary>
    /// Boots to the game scene, puts the heavy level in, pins fire rate and spread, and steps until the pilot
    /// has started the run. <paramref name="step"/> runs one frame (a plain runtime step headless; the window's
    /// frame otherwise).
    /// </summary>
    public void StartRun(Action step)
    {
        var heavy = HeavyLevel.Build();
        Runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            // The game manager would create the stored level on its first frame; this run has its own.
            if (scene.BuildIndex == 1 && GameManager.instance.IsLive())
                GameManager.instance.LevelPaths = [];
        };
        GameBoot.Start(Runtime, new LaunchOptions { Headless = !Window });
        for (var i = 0; i < 60 * 30 && !(Runtime.Scenes.ActiveScene.BuildIndex == 1 && PlayerController.instance.IsLive() && UIManager.instance.IsLive()); i++)
            step();
        if (Runtime.Scenes.ActiveScene.BuildIndex != 1)
            throw new InvalidOperationException("the game scene did not activate within 30 s");
        step();
        step();
        var level = Runtime.Instantiate(heavy, Vector3.Zero, Quaternion.Identity, null);
        BlockCount = level.GetComponentsInChildren<BlockController>().Count;
        step();
        var runner = PlayerController.instance!;
        runner.ProjectileFireRate = 40f;
        runner.SpreadShotLevel = 4;
        Runtime.Input.AddSource(new AutoplayPilot(Runtime, buyUpgrades: false));
        for (var i = 0; i < 60 * 10 && !runner.IsAlive; i++)
            step();
        if (!runner.IsAlive)
            throw new InvalidOperationException("the autoplay pilot did not start the run within 10 s");
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _platform.Dispose();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
