using Stackfire.Engine.Physics;
using Stackfire.Engine.Tweening;

/// <summary>Shooting: the firing loop, volleys from the muzzles of the spread level, upgrades and gate changes.</summary>
public partial class PlayerController
{
    private static readonly WaitSeconds s_tenthOfASecond = new(0.1f);

    /// <summary>Game seconds from one burst of the firing loop to the next (two waits of a tenth of a second).</summary>
    private const float BurstPeriod = 0.2f;

    /// <summary>Copies each pool grows by in one frame while the runner sizes them for its firing: about 1 to 2 ms a frame.</summary>
    internal const int ReservedPerFrame = 4;

    /// <summary>True once the pools held what the firing needed at the last check.</summary>
    private bool _poolsSized;

    /// <summary>
    /// The frame's share of sizing the pools. Until the run starts the firing can still change (an upgrade bought on the
    /// start screen), so the pools are checked every frame; once it runs, only until they hold what it needs.
    /// </summary>
    private void SizePoolsForFiring()
    {
        if (!GameOver && (!IsAlive || !_poolsSized))
            _poolsSized = ReserveForFiring(ReservedPerFrame);
    }

    /// <summary>The power upgrade last applied: its values per level are the table a power gate moves along.</summary>
    internal PlayerCustomizationSystem.PlayerProperty? powerTable;

    /// <summary>The firing loop: a burst every 0.2 s of game time while the run is under way.</summary>
    private IEnumerator ShootProjectiles()
    {
        yield return Wait.EndOfFrame;
        rotationCounter = ScatterAngularLimitXMin;
        reduceRotation = true;
        while (IsAlive)
        {
            yield return s_tenthOfASecond;
            for (var i = 0; i <= ProjectileFireRate / 5f; i++)
                SpawnBullets(i * (1f / ProjectileFireRate));
            yield return s_tenthOfASecond;
        }
    }

    /// <summary>
    /// Sizes the projectile pool, and the pool of the effect a hit leaves, for the runner's current firing: as many
    /// projectiles as can be out at once with its fire rate, spread, range and speed (bursts of volleys from every muzzle,
    /// each projectile growing in, then flying its range), and as many effects as that firing can leave before the first
    /// of them is gone. At most <paramref name="most"/> copies are made per pool in one call: a copy takes 0.2 to 0.6 ms,
    /// so the runner spreads the work over the frames from the level's first (see <see cref="ReservedPerFrame"/>) instead
    /// of paying it in one frame at the tap that starts the run, or in the frames of play. A gate that raises the firing
    /// later grows the pools as they are used. True once both pools hold what the current firing needs.
    /// </summary>
    internal bool ReserveForFiring(int most)
    {
        if (ProjectileTemplate is null || ProjectileFireRate <= 0f || ProjectileSpeed <= 0f)
            return true;
        var volleys = (int)(ProjectileFireRate / 5f) + 1;
        var perBurst = volleys * SpawnPointsFor(SpreadShotLevel).Length;
        if (perBurst == 0)
            return true;
        var growIn = (volleys - 1) / ProjectileFireRate;
        var flight = ProjectileRange / ProjectileSpeed;
        var bursts = (int)System.MathF.Ceiling((growIn + flight) / BurstPeriod) + 1;
        var pool = Runtime.Pool;
        if (pool.Reserve(ProjectileTemplate, perBurst * bursts, most) > 0)
            return false;
        if (pool.PeekFree(ProjectileTemplate)?.GetComponent<ProjectileController>() is not { DestroyVFX: { } effect })
            return true;
        var effects = pool.PeekFree(effect)?.GetComponent<AutoDestroyer>() is { DisableOnly: true } fade
            ? System.Math.Max(1, (int)System.MathF.Ceiling(perBurst / BurstPeriod * fade.LifeTime))
            : 1;
        return pool.Reserve(effect, effects, most) == 0;
    }

    /// <summary>One volley: a projectile at every muzzle of the current spread level, growing in over <paramref name="delay"/> seconds.</summary>
    private void SpawnBullets(float delay)
    {
        AudioManager.instance!.PlayAudio(BulletSpawnSFX, MovablePlayer, 0.05f, false, 0.1f);

        var muzzles = SpawnPointsFor(SpreadShotLevel);
        foreach (var muzzle in muzzles)
        {
            var euler = muzzle.Transform.EulerAngles;
            if (ScatterShot)
                euler.X += rotationCounter;
            var projectile = Runtime.Pool.Spawn(ProjectileTemplate, muzzle.Transform.Position, Rotations.FromEuler(euler), null);
            projectile.Transform.LocalScale = Vector3.Zero;
            projectile.Transform.SetParent(muzzle.Transform, keepWorldPose: true);
            projectile.GetComponent<Rigidbody>()!.IsKinematic = true;
            var controller = projectile.GetComponent<ProjectileController>()!;
            if (delay > 0f)
                projectile.Transform.TweenScale(Vector3.One, delay).SetEase(Ease.InExpo).OnComplete(controller.LaunchWithRunnerValues).SetRecyclable();
            else
                LaunchProjectile(controller);
        }

        rotationCounter += reduceRotation ? -1 : 1;
        if (rotationCounter == ScatterAngularLimitXMax || rotationCounter == ScatterAngularLimitXMin)
            reduceRotation = !reduceRotation;
    }

    internal void LaunchProjectile(ProjectileController projectile) =>
        projectile.InitializeProjectile(ProjectileSpeed, ProjectileRange, ProjectilePower,
            ScaleProjectiles ? 1f + 0.075f * ProjectilePowerIndex : 1f);

    /// <summary>
    /// The muzzles of a spread level. A scene with fewer sets than the levels gates can reach fires from
    /// the nearest lower set that exists rather than failing.
    /// </summary>
    private SceneObject[] SpawnPointsFor(int level)
    {
        var sets = ProjectileSpawnPointSets;
        for (var i = System.Math.Min(level, sets.Length - 1); i >= 0; i--)
        {
            if (sets[i] is not null)
                return sets[i].ProjectileSpawnPoints;
        }
        return [];
    }

    public void InitializePlayer(PlayerCustomizationSystem.PlayerProperty[] properties)
    {
        foreach (var property in properties)
        {
            if (property.Id.Contains("rate", StringComparison.Ordinal))
                ProjectileFireRate = property.Value[property.Level];
            if (property.Id.Contains("range", StringComparison.Ordinal))
                ProjectileRange = property.Value[property.Level];
            if (property.Id.Contains("power", StringComparison.Ordinal))
            {
                ProjectilePowerIndex = property.Level;
                ProjectilePower = property.Value[property.Level] * ProjectilePowerMultiplier;
                powerTable = property;
            }
        }
    }

    /// <summary>
    /// A power gate: moves the projectile power level by <paramref name="value"/> for the rest of the run, within
    /// the levels of the power upgrade's table, and takes that level's value as the shop's upgrade does, so the
    /// next projectiles are as heavy (and, when scaling, as large) as the bought level would make them. Without a
    /// power upgrade there is no table to move along and nothing changes.
    /// </summary>
    public void UpdatePower(int value)
    {
        if (powerTable is not { } table)
            return;
        var top = System.Math.Min(table.Value.Length, table.Cost.Length) - 1;
        if (top < 0)
            return;
        ProjectilePowerIndex = System.Math.Clamp(ProjectilePowerIndex + value, 0, top);
        ProjectilePower = table.Value[ProjectilePowerIndex] * ProjectilePowerMultiplier;
    }

    public void UpdateFireRate(float value) => ProjectileFireRate = System.Math.Clamp(ProjectileFireRate + value, 1f, 40f);

    public void UpdateRange(float value) => ProjectileRange = System.Math.Clamp(ProjectileRange + value, 10f, 30f);

    public void UpdateSpread(int value) => SpreadShotLevel = System.Math.Clamp(SpreadShotLevel + value, 0, 4);
}
