using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Tweening;

/// <summary>
/// The castle that grows across levels: restores the built part on the first frame, flies the run's
/// collected blocks into their places at the run's end, saves the castle state, and two seconds later
/// ends the level through the level flow (with the castle bonus when the run completed the castle).
/// </summary>
public class CastleBuilder : Component, IReadsAhead
{
    public static CastleBuilder? instance;

    public int CurrentCastleIndex;
    public SceneObject CamTarget = null!;
    [Authored] internal float BlockMoveTime = 0.5f;
    [Authored] internal float BlockPlacementTime = 1f;
    [Authored] internal SceneObject? ConfettiObject;
    [Authored] internal AudioClip? ConfettiSFX;
    [Authored] internal AudioClip? FireworksSFX;
    [Authored] internal SceneObject CastleRoot = null!;
    [Authored] internal SceneObject[] FireworksObjects = [];
    [Authored] internal Color[] BlockColors = [];
    [Authored, TemplatePath] internal string[] CastlePaths = [];
    [Authored] internal int[] CastleBonus = [];
    internal List<SceneObject> Blocks = [];
    internal List<Vector3> TargetPosition = [];
    internal List<Vector3> TargetRotation = [];
    internal List<Vector3> TargetScale = [];
    internal int BlocksFilled;
    internal int blockeCollected;
    internal bool castleComplete;

    /// <summary>True once the first frame has read the stored castle state and built the castle shown.</summary>
    public bool HasLoaded { get; private set; }

    /// <summary>
    /// The castle state saved at the run's end and the level index and reward saved two seconds later belong
    /// together: a run that stops in between (a crash, a kill, a quit) keeps neither, so the castle never gets
    /// ahead of the level.
    /// </summary>
    private SaveGroup? _runSave;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    /// <summary>While the splash still plays: the castle the stored state will choose is read on the thread pool.</summary>
    void IReadsAhead.ReadAhead()
    {
        if (CastlePaths.Length == 0)
            return;
        var state = KeyValueStore.Peek<Dictionary<string, int>?>(ProgressKeys.CastleState, null);
        var index = System.Math.Clamp(state?.GetValueOrDefault(ProgressKeys.CurrentCastleIndex) ?? 0, 0, int.MaxValue - 1);
        Resources.ReadTemplateAhead(CastlePaths[CastleEntry(index)]);
    }

    protected override void OnFirstFrame()
    {
        castleComplete = false;
        blockeCollected = 0;

        // An unreadable file loads as no map; it then starts from the default state, as a missing one does.
        var state = KeyValueStore.Load(ProgressKeys.CastleState, DefaultState()) ?? DefaultState();
        CurrentCastleIndex = Stored(ProgressKeys.CurrentCastleIndex, state.GetValueOrDefault(ProgressKeys.CurrentCastleIndex), HighestCastleIndex);
        var storedFilled = state.GetValueOrDefault(ProgressKeys.CastleBlocksFilled);

        Blocks = [];
        TargetPosition = [];
        TargetRotation = [];
        TargetScale = [];

        if (CastlePaths.Length > 0)
        {
            var entry = CastleEntry(CurrentCastleIndex);
            var template = Resources.LoadTemplate(CastlePaths[entry])
                           ?? throw ContentException.At(this, $"{nameof(CastlePaths)}[{entry}]", $"expected a castle template at \"{CastlePaths[entry]}\", found none");
            var castle = Runtime.Instantiate(template, CastleRoot);
            CollectBlocks(castle);
        }

        for (var i = 0; i < Blocks.Count; i++)
        {
            var block = Blocks[i];
            TargetPosition.Add(block.Transform.Position);
            TargetRotation.Add(block.Transform.EulerAngles);
            TargetScale.Add(block.Transform.LocalScale);
            block.SetActive(false);
            var renderer = block.GetComponent<MeshRenderer>();
            if (renderer is not null && BlockColors.Length > 0)
                renderer.Material.SetColor(Material.BaseColor, BlockColors[GameRandom.Shared.Range(0, BlockColors.Length)]);
        }

        // A count beyond the castle's blocks (castle content changed since it was stored) completes the castle at the next run's end.
        BlocksFilled = Stored(ProgressKeys.CastleBlocksFilled, storedFilled, Blocks.Count);
        ApplyState();
        HasLoaded = true;
    }

    /// <summary>The highest castle index kept: one below the largest integer, so that the index after it is never negative.</summary>
    internal const int HighestCastleIndex = int.MaxValue - 1;

    /// <summary>A stored count held within 0 to <paramref name="highest"/>, with a warning when it was outside: the placement arithmetic follows.</summary>
    private static int Stored(string entry, int value, int highest)
    {
        var held = System.Math.Clamp(value, 0, highest);
        if (held != value)
            Log.Warning($"Castle: the stored \"{entry}\" {value} is outside 0 to {highest}; using {held}");
        return held;
    }

    /// <summary>Every active object below the castle's root, sorted by world y, then x, then z; ties keep hierarchy order.</summary>
    private void CollectBlocks(SceneObject castle)
    {
        var all = new List<SceneObject>();
        castle.CollectHierarchy(all, includeInactive: false);
        // The root comes first, unless it is itself inactive (under an inactive CastleRoot) and nothing was taken.
        if (all.Count > 0)
            all.RemoveAt(0);
        // A stable insertion sort of a few hundred blocks: a LINQ sort over tuples had the JIT compiler build some
        // sixty generic methods here, 6 ms of the game scene's first frame in the published build.
        var positions = new Vector3[all.Count];
        for (var i = 0; i < all.Count; i++)
            positions[i] = all[i].Transform.Position;
        for (var i = 1; i < all.Count; i++)
        {
            var block = all[i];
            var at = positions[i];
            var j = i - 1;
            for (; j >= 0 && Before(at, positions[j]); j--)
            {
                all[j + 1] = all[j];
                positions[j + 1] = positions[j];
            }
            all[j + 1] = block;
            positions[j + 1] = at;
        }
        Blocks = all;
    }

    private static bool Before(Vector3 a, Vector3 b) =>
        a.Y != b.Y ? a.Y < b.Y : a.X != b.X ? a.X < b.X : a.Z < b.Z;

    /// <summary>Shows the already built part at once. A stored count beyond the castle's blocks restores them all.</summary>
    private void ApplyState()
    {
        var filled = System.Math.Min(BlocksFilled, Blocks.Count);
        for (var i = 0; i < filled; i++)
        {
            var t = Blocks[i].Transform;
            t.Position = TargetPosition[i];
            t.Rotation = Rotations.FromEuler(TargetRotation[i]);
            t.LocalScale = TargetScale[i];
            Blocks[i].SetActive(true);
        }
    }

    public void StartBuilding(int blockCount)
    {
        blockeCollected = blockCount;
        var room = System.Math.Max(0, Blocks.Count - BlocksFilled);
        var n = System.Math.Min(blockCount, room);
        StartBuildingNow(BlocksFilled + n);
    }

    private void StartBuildingNow(int counter)
    {
        var s = BlocksFilled;
        var runner = PlayerController.instance!;
        if (s < counter)
        {
            var step = BlockPlacementTime / (counter - s);
            for (var a = 0; a < counter - s; a++)
            {
                var i = s + a;
                BlocksFilled += 1;
                var block = Blocks[i];
                var from = Transform.Position + Vector3.UnitY * 5f;
                block.Transform.Position = from;
                block.Transform.Rotation = GameRandom.Shared.Rotation();
                block.Transform.LocalScale = Vector3.Zero;
                block.SetActive(true);
                runner.AddBlockToCollection(-1, false, true);
                var delay = a * step;
                FlyInArc(block.Transform, from, TargetPosition[i], BlockMoveTime, delay);
                block.Transform.TweenRotation(TargetRotation[i], BlockMoveTime, shortestWay: true).SetEase(Ease.Linear).SetDelay(delay);
                block.Transform.TweenScale(TargetScale[i], BlockMoveTime).SetEase(Ease.Linear).SetDelay(delay);
            }
        }
        // Also true for a castle without blocks, and for a stored count beyond the castle's blocks.
        if (BlocksFilled >= Blocks.Count)
        {
            BlocksFilled = 0;
            castleComplete = true;
            // Only a hand-edited index reaches the top; it stays there, within what the next start reads back.
            if (CurrentCastleIndex < HighestCastleIndex)
                CurrentCastleIndex += 1;
        }
        runner.AddBlockToCollection(0, true, true);
        _runSave ??= KeyValueStore.BeginGroup();
        SaveState();
        ScheduleCall(nameof(EndAction), 2f);
    }

    /// <summary>
    /// Moves <paramref name="t"/> from <paramref name="from"/> to <paramref name="to"/> in <paramref name="duration"/>
    /// seconds after <paramref name="delay"/>: along a throw's arc, dipping a little below its place at the end and
    /// settling into it (a small bounce). It ends exactly at <paramref name="to"/>, at the time a straight flight would.
    /// </summary>
    private static void FlyInArc(Transform t, Vector3 from, Vector3 to, float duration, float delay)
    {
        var height = 1.2f + 0.35f * Vector3.Distance(from, to);
        var progress = 0f;
        Tween.To(() => progress, k =>
        {
            progress = k;
            var p = Vector3.Lerp(from, to, k) + Vector3.UnitY * (height * 4f * k * (1f - k));
            if (k > 0.8f)
                p.Y -= 0.12f * MathF.Sin((k - 0.8f) / 0.2f * MathF.PI);
            t.Position = p;
        }, 1f, duration, t).SetEase(Ease.Linear).SetDelay(delay);
    }

    private void SaveState()
    {
        var state = new Dictionary<string, int>
        {
            [ProgressKeys.CastleBlocksFilled] = BlocksFilled,
            [ProgressKeys.CurrentCastleIndex] = CurrentCastleIndex,
        };
        KeyValueStore.Save(ProgressKeys.CastleState, state);
    }

    private void EndAction()
    {
        if (ConfettiObject is not null)
        {
            ConfettiObject.SetActive(true);
            AudioManager.instance!.PlayAudio(ConfettiSFX, ConfettiObject, 1f, false, 0.1f);
        }

        int bonus;
        if (castleComplete)
        {
            var entry = CastleEntry(CurrentCastleIndex - 1);
            bonus = entry < CastleBonus.Length ? CastleBonus[entry] : 0;
            foreach (var fireworks in FireworksObjects)
                fireworks.SetActive(true);
            ScheduleRepeatingCall(nameof(FireworksSound), 0f, 3f);
            UIManager.instance!.VibrateNow(true);
        }
        else
        {
            bonus = 0;
            UIManager.instance!.VibrateNow(false);
        }

        CamTarget.Transform.TweenRotation(new Vector3(0f, 180f, 0f), 6f, shortestWay: true, local: true)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);

        GameManager.instance!.OnLevelComplete(blockeCollected, bonus);
        _runSave?.Complete();
        _runSave = null;
    }

    /// <summary>Left before its level end (the scene replaced): the run's castle state is not kept.</summary>
    protected override void OnDestroyed()
    {
        _runSave?.Dispose();
        _runSave = null;
    }

    private void FireworksSound()
    {
        AudioManager.instance!.PlayAudio(FireworksSFX, SceneObject, 1f, false, 0.1f);
    }

    private int CastleEntry(int index)
    {
        var count = CastlePaths.Length;
        if (count == 0)
            return 0;
        var entry = index % count;
        return entry < 0 ? entry + count : entry;
    }

    private static Dictionary<string, int> DefaultState() => new()
    {
        [ProgressKeys.CastleBlocksFilled] = 0,
        [ProgressKeys.CurrentCastleIndex] = 0,
    };
}
