using Raylib_cs;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Hosting;

/// <summary>
/// The look book (--lookbook DIR): a fixed script played in the window on fixed 1/60 s frames with a fixed seed, in a
/// fresh data folder of its own laid out so that one run shows everything (the second level, with a gate pair, a jump
/// over a wall and a tower to topple, and a castle a few blocks short of done). It saves a named PNG of each moment
/// as it first happens, then opens the settings and the developer panel for one each, writes a contact sheet of all
/// of them, and ends the run. Two runs step the same frames, so their pictures look alike.
/// </summary>
internal sealed class Lookbook
{
    /// <summary>The seed of a look book run given none.</summary>
    public const int DefaultSeed = 21;

    private const int ThumbWidth = 270;
    private const int ThumbHeight = 480;

    private static readonly string[] s_moments =
    [
        "01-start-screen", "02-hit", "03-gate-pass", "04-jump", "05-topple", "06-castle-filling", "07-fireworks", "08-level-complete", "09-settings",
        "10-developer-panel",
    ];

    private readonly string _folder;
    private readonly Dictionary<string, string> _saved = [];
    private long _startShown = -1;
    private long _gameOver = -1;
    private long _fireworks = -1;
    private long _complete = -1;
    private long _settings = -1;
    private long _panel = -1;
    private bool _pilot;
    private AutoplayPilot? _pilotSource;
    private string? _pending;

    public Lookbook(string folder) => _folder = Path.GetFullPath(folder);

    /// <summary>The moments' names, in the order of the contact sheet.</summary>
    public static IReadOnlyList<string> Moments => s_moments;

    /// <summary>True once every picture and the contact sheet are saved (or the script gave up on the ones that never came).</summary>
    public bool IsDone { get; private set; }

    /// <summary>The pictures saved so far, by moment.</summary>
    public IReadOnlyDictionary<string, string> Saved => _saved;

    /// <summary>
    /// Lays out the look book's data folder (the platform's, already set): the second level next, a balance that buys
    /// an upgrade, and the first castle built up to 16 blocks short of its 46, so this run completes it.
    /// </summary>
    public static void PrepareData()
    {
        KeyValueStore.Save(ProgressKeys.GameLevelIndex, 1);
        KeyValueStore.Save(ProgressKeys.PlayerCoinCount, 420);
        KeyValueStore.Save(ProgressKeys.CastleState, new Dictionary<string, int>
        {
            [ProgressKeys.CastleBlocksFilled] = 30,
            [ProgressKeys.CurrentCastleIndex] = 0,
        });
    }

    /// <summary>After each frame: saves the moment that has come, moves the script on, and at the end writes the contact sheet.</summary>
    public void AfterFrame(Runtime runtime, SceneRenderer renderer)
    {
        if (IsDone)
            return;
        var frame = runtime.Time.FrameCount;
        // A picture is saved the frame after its moment is seen, so the moment is on screen in the frame saved.
        if (_pending is { } name)
        {
            Save(renderer, name);
            _pending = null;
            return;
        }
        if (!LookMoments.IsReady)
            return;
        var ui = UIManager.instance!;

        if (_startShown < 0 && LookMoments.StartScreen)
            _startShown = frame;
        if (!_saved.ContainsKey("01-start-screen") && _startShown >= 0 && frame - _startShown > 80)
        {
            Take("01-start-screen");
            return;
        }
        if (!_pilot && _saved.ContainsKey("01-start-screen"))
        {
            runtime.Application.Autoplay = true;
            _pilotSource = new AutoplayPilot(runtime, buyUpgrades: false);
            runtime.Input.AddSource(_pilotSource);
            _pilot = true;
            return;
        }
        if (!_pilot)
            return;

        if (HitFeedback.instance is { IsFlashing: true } && Take("02-hit"))
            return;
        if (RunnerAnimator.instance is { IsFlashing: true } && Take("03-gate-pass"))
            return;
        if (LookMoments.HighInAJump && Take("04-jump"))
            return;
        if (HitFeedback.instance is { ShakeAmount: > 0.3f } && Take("05-topple"))
            return;
        if (LookMoments.RunOver && _gameOver < 0)
            _gameOver = frame;
        if (At(_gameOver, 40) && Take("06-castle-filling"))
            return;
        if (LookMoments.Fireworks && _fireworks < 0)
            _fireworks = frame;
        if (At(_fireworks, 50) && Take("07-fireworks"))
            return;
        if (_complete < 0 && LookMoments.LevelComplete)
        {
            _complete = frame;
            // The pilot would press Continue: the rest of the script is the screens over the finished level.
            if (_pilotSource is not null)
                runtime.Input.RemoveSource(_pilotSource);
        }
        if (At(_complete, 150) && Take("08-level-complete"))
            return;
        if (At(_complete, 165))
        {
            ui.SetSettingsUI(true);
            _settings = frame;
            return;
        }
        if (At(_settings, 30) && Take("09-settings"))
            return;
        if (At(_settings, 35))
        {
            ui.SetSettingsUI(false);
            renderer.DeveloperPanel.Toggle(runtime);
            _panel = frame;
            return;
        }
        if (At(_panel, 20) && Take("10-developer-panel"))
            return;
        if (At(_panel, 22))
            Finish();

        // Whether this is the frame that comes the given number of frames after a moment seen (frame -1: not yet).
        bool At(long seen, int frames) => seen >= 0 && frame - seen == frames;
    }


    /// <summary>Marks <paramref name="name"/> to be saved next frame unless it is saved already; true when it was new.</summary>
    private bool Take(string name)
    {
        if (_saved.ContainsKey(name) || _pending is not null)
            return false;
        _pending = name;
        _saved[name] = "";
        return true;
    }

    private void Save(SceneRenderer renderer, string name)
    {
        var path = Path.Combine(_folder, name + ".png");
        if (renderer.SaveTarget(path))
            _saved[name] = path;
        else
            _saved.Remove(name);
    }

    private void Finish()
    {
        IsDone = true;
        var missing = s_moments.Where(m => !_saved.TryGetValue(m, out var p) || p.Length == 0).ToList();
        if (missing.Count > 0)
            Log.Warning($"Look book: no picture of {string.Join(", ", missing)} (the moment did not come in the scripted run)");
        var sheet = Path.Combine(_folder, "contact-sheet.png");
        if (WriteContactSheet(sheet))
            Log.Info($"Look book: {_saved.Count} pictures and the contact sheet in {_folder}");
    }

    /// <summary>Every saved picture, shrunk to a thumbnail with its name under it, five to a row, as one PNG.</summary>
    private bool WriteContactSheet(string path)
    {
        const int columns = 5;
        const int pad = 12;
        const int label = 34;
        var rows = (s_moments.Length + columns - 1) / columns;
        var sheet = Raylib.GenImageColor(columns * (ThumbWidth + pad) + pad, rows * (ThumbHeight + label + pad) + pad, new Color(24, 28, 40, 255));
        for (var i = 0; i < s_moments.Length; i++)
        {
            var x = pad + i % columns * (ThumbWidth + pad);
            var y = pad + i / columns * (ThumbHeight + label + pad);
            if (_saved.TryGetValue(s_moments[i], out var file) && file.Length > 0 && File.Exists(file))
            {
                var image = Raylib.LoadImage(file);
                if (image.Width > 0)
                {
                    Raylib.ImageDraw(ref sheet, image, new Rectangle(0, 0, image.Width, image.Height), new Rectangle(x, y, ThumbWidth, ThumbHeight), Color.White);
                }
                Raylib.UnloadImage(image);
            }
            else
            {
                Raylib.ImageDrawRectangle(ref sheet, x, y, ThumbWidth, ThumbHeight, new Color(60, 64, 80, 255));
            }
            Raylib.ImageDrawText(ref sheet, s_moments[i], x + 4, y + ThumbHeight + 8, 20, Color.White);
        }
        return SceneRenderer.SaveImage(sheet, path);
    }
}
