using Stackfire.Engine.Content;

/// <summary>Removes a short-lived effect object a set time after each enable: back to the pool, or destroyed.</summary>
public class AutoDestroyer : Component
{
    [Authored] internal bool DisableOnly = true;

    /// <summary>Seconds of game time from enabling to removal.</summary>
    [Authored] internal float LifeTime = 3f;

    protected override void OnEnable() => ScheduleCall(nameof(OnObjectDestroy), LifeTime);

    private void OnObjectDestroy()
    {
        if (DisableOnly)
            Runtime.Pool.Despawn(SceneObject);
        else
            SceneObject.Destroy();
    }
}
