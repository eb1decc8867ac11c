using Stackfire.Engine.Audio;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Content;
using Stackfire.Engine.Input;
using Stackfire.Engine.Paths;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Tweening;

/// <summary>
/// The runner: waits for the first touch, is carried along the level's path, steers sideways within its
/// lane, leans, jumps, counts the blocks of the run, holds the coin balance, and at the path's end walks
/// to the castle and hands its block count to the castle builder. Shooting is in the other part of this class.
/// </summary>
public partial class PlayerController : Component
{
    public static PlayerController? instance;

    /// <summary>The run is under way: from the first touch to the path's end.</summary>
    public bool IsAlive;

    /// <summary>Collected blocks fly into the runner before they count.</summary>
    public bool PickBlocks;

    [Authored] internal VirtualCamera PlayerCam = null!;
    [Authored] internal VirtualCamera CastleCam = null!;
    [Authored] internal AudioClip? BulletSpawnSFX;
    [Authored] internal AudioClip? JumpSFX;

    /// <summary>The coin balance; the scene's value is the starting balance of a fresh store.</summary>
    [Authored] internal int PlayerCoinCount;

    [Authored] internal bool ScatterShot;

    /// <summary>The run has ended: touches are ignored and collected blocks no longer count.</summary>
    internal bool GameOver;

    [Authored] internal int ScatterAngularLimitXMin;
    [Authored] internal int ScatterAngularLimitXMax;
    [Authored] internal SceneObject MovablePlayer = null!;
    [Authored] internal SceneObject EndPos = null!;
    [Authored] internal ProjectileSpawnPointSet[] ProjectileSpawnPointSets = [];
    [Authored] internal int SpreadShotLevel;

    /// <summary>Blocks collected in this run.</summary>
    internal int BlocksCollected;

    internal int ProjectilePowerIndex;

    /// <summary>Seconds of game time of a whole jump: half to rise, half to land.</summary>
    [Authored] internal float JumpTime = 2f;

    [Authored] internal float JumpHeight = 2f;

    /// <summary>Half width of the lane in local units.</summary>
    [Authored] internal float MovementRange = 1.5f;

    [Authored] internal float InputSensitivity = 1f;
    [Authored] internal float ProjectileFireRate = 2f;
    [Authored] internal float ProjectileRange = 10f;
    [Authored] internal float ProjectileSpeed = 20f;
    [Authored] internal float ProjectilePower = 0.25f;
    [Authored] internal float ProjectilePowerMultiplier = 0.25f;
    [Authored] internal ObjectTemplate ProjectileTemplate = null!;
    [Authored] internal bool RotateHands;
    [Authored] internal bool ScaleProjectiles;
    [Authored] internal float OffsetLimit;
    [Authored] internal float RotationSpeed = 2f;
    [Authored] internal float RotationLimit = 10f;
    [Authored] internal float RotationSensitivity = 50f;

    /// <summary>Current lean target in degrees.</summary>
    internal float targetRotation;

    internal PathMover PlayerContainerMover = null!;

    /// <summary>Coins paid at the end of the level.</summary>
    public int levelReward;

    /// <summary>Slow-motion divisor during a jump.</summary>
    public int slowMoMultiplier = 3;

    internal int rotationCounter;
    public bool reduceRotation = true;
    public bool jumping;
    public bool slowOnJump = true;

    private Action<Finger>? _handleInput;
    private Action? _onGameEnd;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    protected override void OnEnable()
    {
        _handleInput ??= HandleInput;
        Runtime.Touch.FingerUpdate += _handleInput;
    }

    protected override void OnDisable()
    {
        if (_handleInput is not null)
            Runtime.Touch.FingerUpdate -= _handleInput;
    }

    protected override void OnFirstFrame()
    {
        GameOver = false;
        PlayerContainerMover = SceneObject.GetComponent<PathMover>()!;
        PlayerCoinCount = KeyValueStore.Load(ProgressKeys.PlayerCoinCount, PlayerCoinCount);
        // Prices and rewards never take the balance below 0 (only a hand-edited file does): it would show and carry a debt.
        if (PlayerCoinCount < 0)
        {
            Log.Warning($"Runner: the stored \"{ProgressKeys.PlayerCoinCount}\" {PlayerCoinCount} is below 0; using 0");
            PlayerCoinCount = 0;
        }
        UIManager.instance!.UpdateCoinCount(PlayerCoinCount);
        AddBlockToCollection(0, true, true);
        PlayerCam.Priority = 1;
        CastleCam.Priority = 0;
    }

    protected override void OnFrame()
    {
        SizePoolsForFiring();
        if (!IsAlive || !RotateHands)
            return;
        if (Runtime.Touch.TouchCount == 0)
            targetRotation = 0f;
        var t = System.Math.Clamp(RotationSpeed * Runtime.Time.DeltaTime, 0f, 1f);
        var target = Rotations.FromEuler(0f, 0f, targetRotation);
        MovablePlayer.Transform.LocalRotation = Rotations.Nlerp(MovablePlayer.Transform.LocalRotation, target, t);
    }

    public void SetLevelData(WaypointPath path, SceneObject target, int reward, float speed)
    {
        var mover = SceneObject.GetComponent<PathMover>()!;
        mover.Path = path;
        mover.Speed = speed;
        CastleCam.Follow = target;
        CastleCam.LookAt = target;
        levelReward = reward;
    }

    private void HandleInput(Finger finger)
    {
        if (finger.StartedOverUI || finger.IsOverUI || GameOver)
            return;
        if (!IsAlive)
        {
            OnGameStart();
            return;
        }
        var moved = finger.ScaledDelta.X;
        var local = MovablePlayer.Transform.LocalPosition;
        var x = System.Math.Clamp(local.X + moved * InputSensitivity * 0.001f, -MovementRange, MovementRange);
        MovablePlayer.Transform.LocalPosition = new Vector3(x, local.Y, 0f);
        if (RotateHands)
            targetRotation = System.Math.Clamp(moved * RotationSensitivity, -RotationLimit, RotationLimit);
    }

    public void OnGameStart()
    {
        UIManager.instance!.VibrateNow(false);
        IsAlive = true;
        _onGameEnd ??= OnGameEnd;
        PlayerContainerMover.EndReached += _onGameEnd;
        PlayerContainerMover.StartMoving();
        StartRoutine(ShootProjectiles());
        UIManager.instance.StartGame();
    }

    public void OnGameEnd()
    {
        IsAlive = false;
        GameOver = true;
        MovablePlayer.Transform.TweenPosition(EndPos.Transform.Position, 0.5f).SetEase(Ease.Linear);
        MovablePlayer.Transform.TweenRotation(EndPos.Transform.Rotation, 0.5f).SetEase(Ease.Linear);
        PlayerCam.Priority = 0;
        CastleCam.Priority = 1;
        CastleBuilder.instance!.StartBuilding(BlocksCollected);
        if (_onGameEnd is not null)
            PlayerContainerMover.EndReached -= _onGameEnd;
    }

    public void JumpNow()
    {
        if (jumping)
            return;
        jumping = true;
        AudioManager.instance!.PlayAudio(JumpSFX, MovablePlayer, 1f, false, 0.1f);
        var half = JumpTime * 0.5f;
        if (slowOnJump)
            TimeScaleTween(1f / slowMoMultiplier, half, Ease.OutCirc);
        MovablePlayer.Transform.TweenLocalY(JumpHeight, half).SetEase(Ease.OutCirc).OnComplete(() =>
        {
            if (slowOnJump)
                TimeScaleTween(1f, half, Ease.InCirc);
            MovablePlayer.Transform.TweenLocalY(0f, half).SetEase(Ease.InCirc).OnComplete(() => jumping = false);
        });
    }

    private void TimeScaleTween(float target, float duration, Ease ease)
    {
        var time = Runtime.Time;
        Tween.To(() => time.TimeScale, v => time.TimeScale = v, target, duration, time).SetEase(ease);
    }

    public void UpdateCoins(int value)
    {
        // A stored balance near the integer's end (only possible by hand) saturates instead of wrapping around.
        PlayerCoinCount = (int)System.Math.Clamp((long)PlayerCoinCount + value, int.MinValue, int.MaxValue);
        UIManager.instance!.UpdateCoinCount(PlayerCoinCount);
        KeyValueStore.Save(ProgressKeys.PlayerCoinCount, PlayerCoinCount);
    }

    public bool CanPurchase(int cost) => PlayerCoinCount >= cost;

    public void AddBlockToCollection(int value, bool reset, bool overrideGameState)
    {
        if (GameOver && !overrideGameState)
            return;
        BlocksCollected = reset ? 0 : BlocksCollected + value;
        UIManager.instance!.UpdateBlockCount(BlocksCollected);
    }

    /// <summary>The muzzles of one spread level.</summary>
    public sealed class ProjectileSpawnPointSet
    {
        public SceneObject[] ProjectileSpawnPoints = [];
    }
}
