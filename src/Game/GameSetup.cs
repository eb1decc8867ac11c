/// <summary>Settings of the engine that the game's content relies on, applied once by the host at start-up.</summary>
public static class GameSetup
{
    /// <summary>Projectiles pass through each other and through the runner; everything else collides.</summary>
    public static void ConfigurePhysicsLayers(Runtime runtime)
    {
        var physics = runtime.PhysicsWorld;
        physics.SetLayerCollision("Projectile", "Projectile", false);
        physics.SetLayerCollision("Projectile", "Player", false);
    }

    /// <summary>Adds the runner's values, the level and the castle's progress to the runtime's state hash.</summary>
    public static void AddStateHash(Runtime runtime) => runtime.State.AddSource(new GameStateHash());
}
