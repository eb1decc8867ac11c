using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Rendering;

/// <summary>
/// A pooled projectile: flies with a physics velocity, switches its collider on shortly after launch,
/// vanishes with an effect when it hits a block or the ground, and returns to the pool when its range is used up.
/// </summary>
public class ProjectileController : Component
{
    [Authored] internal ObjectTemplate? DestroyVFX;
    [Authored] internal AudioClip? BulletHitSFX;
    internal Rigidbody? projectileRigidbody;
    internal MeshRenderer? projectileRenderer;
    internal Collider? projectileCollider;

    /// <summary>Set by the first hit, so that one projectile affects one block only.</summary>
    public bool hit;

    private Action? _launchWithRunnerValues;

    /// <summary>Completion of the grow-in: launch with the runner's values at this moment.</summary>
    internal Action LaunchWithRunnerValues => _launchWithRunnerValues ??= () => PlayerController.instance?.LaunchProjectile(this);

    public void InitializeProjectile(float speed, float range, float power, float scaleMultiplier)
    {
        projectileRigidbody ??= SceneObject.GetComponent<Rigidbody>();
        projectileRenderer ??= SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        projectileCollider ??= SceneObject.GetComponentInChildren<Collider>(includeInactive: true);

        Transform.LocalScale = new Vector3(scaleMultiplier);
        Transform.SetParent(null, keepWorldPose: true);

        var body = projectileRigidbody!;
        body.Mass = power;
        body.AngularVelocity = Vector3.Zero;
        body.IsKinematic = false;
        body.Velocity = Transform.Forward * speed;
        projectileRenderer!.Enabled = true;

        hit = false;
        projectileCollider!.Enabled = false;

        ScheduleCall(nameof(EnableCollider), 0.05f);
        ScheduleCall(nameof(DestroyProjectile), range / speed);
    }

    private void EnableCollider() => projectileCollider!.Enabled = true;

    private void DestroyProjectile() => Runtime.Pool.Despawn(SceneObject);

    protected override void OnContactBegin(in Contact contact)
    {
        if (contact.Other.SceneObject.CompareTag("Ground") && contact.Other.SceneObject.Name.Contains("Ground", StringComparison.Ordinal))
            OnBlockHit();
    }

    public void OnBlockHit()
    {
        if (hit)
            return;
        hit = true;
        AudioManager.instance!.PlayAudio(BulletHitSFX, SceneObject, 0.1f, false, 0.1f);
        CancelAllCalls();
        projectileRenderer ??= SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (projectileRenderer is not null)
            projectileRenderer.Enabled = false;
        if (DestroyVFX is not null)
            Runtime.Pool.Spawn(DestroyVFX, Transform.Position, Transform.Rotation, null);
        ScheduleCall(nameof(DestroyProjectile), 0.2f);
    }
}
