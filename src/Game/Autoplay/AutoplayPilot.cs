using Stackfire.Engine.Input;
using Stackfire.Engine.UI;

/// <summary>
/// A synthetic finger that plays the game (the command line's --autoplay): it buys the cheapest
/// affordable upgrade on the start screen, starts the run with a touch outside the UI, steers toward the
/// better gate of each pair ahead and otherwise toward the nearest block stack, and presses continue on
/// the level-complete screen. It is an input source like the mouse; the game's components do not know it.
/// A <see cref="PilotProfile"/> says how well it plays: the strong one aims true at once, the weak one looks late,
/// steers slowly and off the mark and sometimes takes the worse gate. Its chance comes from a generator of its own,
/// seeded from the run's seed, so it draws none of the game's numbers: only its different input changes the game.
/// </summary>
public sealed class AutoplayPilot : ITouchSource
{
    private const int FingerId = 7001;

    // Gates of one pair stand side by side: within this distance along the path they count as one pair.
    private const float PairDepth = 1.5f;

    // The gates and stacks of a level are found again this often (in frames the pilot steers), not every
    // frame: a search walks every object of the scene, a thousand blocks and more on a heavy level.
    private const int RefreshFrames = 30;

    private readonly Runtime _runtime;
    private readonly bool _buyUpgrades;
    private readonly PilotProfile _profile;
    private readonly GameRandom _random;
    private readonly List<GateController> _gates = [];
    private readonly List<BlockSetController> _blockSets = [];
    private Vector2? _finger;
    private Vector2? _tap;
    private int _cooldownFrames;
    private UIManager? _seenCompleteOn;
    private PlayerController? _listsFor;
    private int _refreshIn;
    private float _target;
    private int _lookIn;
    private int _aimHeldFor;
    private float _aimError;
    private GateController? _pair;
    private bool _worseGate;

    /// <param name="runtime">The runtime played; its random generator's seed (set before this) seeds the pilot's own.</param>
    /// <param name="buyUpgrades">Whether the pilot buys the cheapest affordable upgrade on the start screen.</param>
    /// <param name="profile">How well it plays; <see cref="PilotProfile.Strong"/> when left out.</param>
    public AutoplayPilot(Runtime runtime, bool buyUpgrades = true, PilotProfile? profile = null)
    {
        _runtime = runtime;
        _buyUpgrades = buyUpgrades;
        _profile = profile ?? PilotProfile.Strong;
        _random = new GameRandom(StreamSeed(runtime.Random.Seed));
    }

    /// <summary>How this pilot plays.</summary>
    public PilotProfile Profile => _profile;

    /// <summary>The seed of the pilot's own generator for a run seeded with <paramref name="runSeed"/>: another stream than the game's.</summary>
    internal static int StreamSeed(int runSeed) => unchecked((int)((uint)runSeed * 0x9E3779B1u) ^ 0x70696C6F);

    /// <summary>Level-complete screens seen so far.</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Upgrade buttons pressed so far.</summary>
    public int UpgradesBought { get; private set; }

    public void ReadTouches(List<TouchPoint> touches)
    {
        if (_tap is { } tap)
        {
            // A tap is one frame down; the finger lifts in the next frame, which clicks the button.
            touches.Add(new TouchPoint(FingerId + 1, tap));
            _tap = null;
            _cooldownFrames = 12;
            return;
        }
        if (_cooldownFrames > 0)
        {
            _cooldownFrames--;
            return;
        }

        var ui = UIManager.instance;
        var runner = PlayerController.instance;
        if (!ui.IsLive() || !runner.IsLive() || ui.OverlayImage.RaycastTarget)
        {
            _finger = null;
            return;
        }

        if (ui.LevelCompleteUI.ActiveInHierarchy)
        {
            _finger = null;
            if (_seenCompleteOn != ui)
            {
                // Look at the result for a moment, as a player would, before continuing.
                _seenCompleteOn = ui;
                LevelsCompleted++;
                _cooldownFrames = 75;
                return;
            }
            var button = ui.LevelCompleteUI.GetComponentInChildren<UIButton>();
            if (button is not null)
                TapOn(button);
            return;
        }

        if (runner.GameOver)
        {
            _finger = null;
            return;
        }

        if (!runner.IsAlive)
        {
            // A new run: the first frame of steering looks at the road.
            _lookIn = 0;
            if (_buyUpgrades && CheapestAffordableUpgrade(ui) is { } upgrade)
            {
                UpgradesBought++;
                TapOn(upgrade);
                return;
            }
            var start = FreeSpot();
            touches.Add(new TouchPoint(FingerId, start));
            _finger = start;
            return;
        }

        Steer(runner, touches);
    }

    private void Steer(PlayerController runner, List<TouchPoint> touches)
    {
        var screen = _runtime.UI.ScreenSize;
        var position = _finger ?? FreeSpot();
        if (position.X < screen.X * 0.1f || position.X > screen.X * 0.9f)
        {
            // Lift and put the finger down again near the middle; the first report of a touch does not steer.
            _finger = null;
            return;
        }

        // The pilot looks at the road again every ReactionFrames frames and steers for what it saw in between.
        if (--_lookIn <= 0)
        {
            _lookIn = _profile.ReactionFrames;
            _target = TargetLaneOffset(runner);
            if (_profile.AimNoise > 0f)
            {
                // The error is kept for AimHoldFrames frames (counted in looks), then drawn anew.
                if (_aimHeldFor <= 0)
                {
                    _aimHeldFor = _profile.AimHoldFrames;
                    _aimError = _random.Range(-_profile.AimNoise, _profile.AimNoise);
                }
                _aimHeldFor -= _profile.ReactionFrames;
                _target += _aimError;
            }
        }
        var current = runner.MovablePlayer.Transform.LocalPosition.X;
        var perPixel = runner.InputSensitivity * 0.001f * ScaledPerPixel();
        var max = _profile.MaxStepPixels;
        var step = perPixel > 0f ? System.Math.Clamp((_target - current) / perPixel, -max, max) : 0f;
        position += new Vector2(step, 0f);
        touches.Add(new TouchPoint(FingerId, position));
        _finger = position;
    }

    private float ScaledPerPixel()
    {
        var touch = _runtime.Touch;
        return touch.ScreenDpi > 0f ? touch.ReferenceDpi / touch.ScreenDpi : 1f;
    }

    /// <summary>
    /// Where the runner should be in its lane: the better gate of the pair ahead (the worse one when the profile's draw
    /// for this pair says so), else the nearest stack ahead, else the middle.
    /// </summary>
    private float TargetLaneOffset(PlayerController runner)
    {
        var origin = runner.Transform.Position;
        var forward = runner.Transform.Forward;
        var right = runner.Transform.Right;
        var range = runner.MovementRange * 0.9f;

        GateController? best = null;
        var bestDistance = float.MaxValue;
        var bestScore = float.MinValue;
        RefreshLists(runner);
        foreach (var gate in _gates)
        {
            if (!gate.IsLive() || gate.detector is null || !gate.detector.Enabled)
                continue;
            var along = Vector3.Dot(gate.Transform.Position - origin, forward);
            if (along < 0.5f || along > _profile.GateLookAhead)
                continue;
            var score = Score(gate);
            // The nearest pair first; within it, the better value.
            if (along < bestDistance - PairDepth || (MathF.Abs(along - bestDistance) <= PairDepth && score > bestScore))
            {
                best = gate;
                bestDistance = along;
                bestScore = score;
            }
        }
        if (best is not null)
        {
            var chosen = _profile.WorseGateChance > 0f ? WorseIfDrawn(best, origin, forward, bestDistance) : best;
            return System.Math.Clamp(Vector3.Dot(chosen.Transform.Position - origin, right), -range, range);
        }

        var nearest = float.MaxValue;
        var lateral = 0f;
        foreach (var set in _blockSets)
        {
            if (!set.IsLive())
                continue;
            var along = Vector3.Dot(set.Transform.Position - origin, forward);
            if (along < 1f || along > _profile.StackLookAhead || along >= nearest)
                continue;
            nearest = along;
            lateral = Vector3.Dot(set.Transform.Position - origin, right);
        }
        return System.Math.Clamp(lateral, -range, range);
    }

    /// <summary>
    /// The gate to go for in the pair whose better gate is <paramref name="best"/>: the pilot draws once per pair whether
    /// it takes the worse one (the pair's lowest score), and keeps to that draw until the next pair.
    /// </summary>
    private GateController WorseIfDrawn(GateController best, Vector3 origin, Vector3 forward, float distance)
    {
        if (best != _pair && best.PairedGate != _pair)
        {
            _pair = best;
            _worseGate = DrawWorseGate();
        }
        if (!_worseGate)
            return best;
        var worst = best;
        var worstScore = Score(best);
        foreach (var gate in _gates)
        {
            if (!gate.IsLive() || gate.detector is null || !gate.detector.Enabled)
                continue;
            var along = Vector3.Dot(gate.Transform.Position - origin, forward);
            var score = Score(gate);
            if (MathF.Abs(along - distance) <= PairDepth && score < worstScore)
            {
                worst = gate;
                worstScore = score;
            }
        }
        return worst;
    }

    /// <summary>One draw from the pilot's own generator: true, with the profile's chance, when the next pair's worse gate is taken.</summary>
    internal bool DrawWorseGate() => _profile.WorseGateChance > 0f && _random.NextDouble() < _profile.WorseGateChance;

    /// <summary>
    /// Finds the level's gates and stacks again when the run is a new one (a new level loads a new runner)
    /// or <see cref="RefreshFrames"/> frames after the last search. The lists are kept between frames, so
    /// steering costs the game no allocation.
    /// </summary>
    private void RefreshLists(PlayerController runner)
    {
        if (runner == _listsFor && --_refreshIn > 0)
            return;
        _listsFor = runner;
        _refreshIn = RefreshFrames;
        _runtime.Scenes.FindAll(_gates);
        _runtime.Scenes.FindAll(_blockSets);
    }

    /// <summary>How much a gate helps: spread counts most, then power, then fire rate, then range.</summary>
    internal static float Score(GateController gate) => gate.ManipulationType switch
    {
        GateController.PropertyToManipulate.spread => gate.Value * 3f,
        GateController.PropertyToManipulate.power => gate.Value * 2f,
        GateController.PropertyToManipulate.rate => gate.Value * 1.5f,
        _ => gate.Value,
    };

    private static UIButton? CheapestAffordableUpgrade(UIManager ui)
    {
        var shop = PlayerCustomizationSystem.instance;
        if (!shop.IsLive() || !ui.GameStartUI.ActiveInHierarchy)
            return null;
        UIButton? cheapest = null;
        var price = int.MaxValue;
        foreach (var entry in ui.UpgradeButtons)
        {
            var state = shop.GetPropertyPurchableState(entry.PlayerPropertyId);
            if (state.purchable && entry.UpgradButton.Interactable && state.cost < price)
            {
                cheapest = entry.UpgradButton;
                price = state.cost;
            }
        }
        return cheapest;
    }

    private void TapOn(UIButton button)
    {
        var rect = _runtime.UI.GetScreenRect(button.SceneObject);
        _tap = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
    }

    /// <summary>A point in the lower middle of the screen that no UI element covers.</summary>
    private Vector2 FreeSpot()
    {
        var screen = _runtime.UI.ScreenSize;
        for (var y = 0.62f; y > 0.3f; y -= 0.04f)
        {
            var p = new Vector2(screen.X * 0.5f, screen.Y * y);
            if (!_runtime.UI.IsOverUI(p))
                return p;
        }
        return new Vector2(screen.X * 0.5f, screen.Y * 0.45f);
    }
}
