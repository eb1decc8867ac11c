using Stackfire.Engine.Tracing;

/// <summary>
/// The game part of the state hash: the runner's values, its count and coins, the level, the castle's progress and the
/// upgrades' presence, read from the unique instances of the running game scene (absent ones add a marker).
/// </summary>
public sealed class GameStateHash : IStateHashSource
{
    public void AddState(ref StateHasher h)
    {
        if (PlayerController.instance is { IsDestroyed: false } runner)
        {
            h.Add(1);
            h.Add(runner.IsAlive);
            h.Add(runner.GameOver);
            h.Add(runner.PickBlocks);
            h.Add(runner.BlocksCollected);
            h.Add(runner.PlayerCoinCount);
            h.Add(runner.ProjectileFireRate);
            h.Add(runner.ProjectileRange);
            h.Add(runner.ProjectilePower);
            h.Add(runner.ProjectilePowerIndex);
            h.Add(runner.SpreadShotLevel);
            h.Add(runner.ScatterShot);
            h.Add(runner.targetRotation);
            h.Add(runner.rotationCounter);
            h.Add(runner.jumping);
            h.Add(runner.levelReward);
            if (runner.PlayerContainerMover is { } mover)
            {
                h.Add(mover.IsMoving);
                h.Add(mover.Distance);
                h.Add(mover.Speed);
            }
        }
        else
        {
            h.Add(0);
        }
        h.Add(GameManager.instance is { IsDestroyed: false } flow ? flow.GameLevelIndex : -1);
        if (CastleBuilder.instance is { IsDestroyed: false } castle)
        {
            h.Add(castle.CurrentCastleIndex);
            h.Add(castle.BlocksFilled);
            h.Add(castle.blockeCollected);
            h.Add(castle.castleComplete);
        }
        else
        {
            h.Add(-1);
        }
    }
}
