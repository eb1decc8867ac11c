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
}
