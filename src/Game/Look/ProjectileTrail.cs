using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// The streak behind a projectile: shown while the projectile's ball is, gone with it when it strikes. Drawing only.
/// </summary>
public class ProjectileTrail : Component
{
    [Authored] internal MeshRenderer? Ball;

    private MeshRenderer? _own;

    protected override void OnFrame()
    {
        _own ??= SceneObject.GetComponent<MeshRenderer>();
        if (_own is not null && Ball is not null && _own.Enabled != Ball.Enabled)
            _own.Enabled = Ball.Enabled;
    }
}
