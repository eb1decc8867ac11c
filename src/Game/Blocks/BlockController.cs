using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Tweening;

/// <summary>
/// One block of a stack. The first projectile hit collects it (flash white, fade to the collected colour,
/// count on the runner); later hits lower its mass and that of the blocks resting on it; a ready block
/// that lands on the ground is collected too; contacts record which blocks rest on top and make a sound.
/// </summary>
public class BlockController : Component
{
    private const string GroundTag = "Ground";
    private const string ProjectileTag = "Projectile";

    public bool IsCollected;
    [Authored] internal bool OverrideMass;
    [Authored] internal bool OverrideMinMass;
    [Authored] internal bool OverrideMassReduction;
    [Authored] internal bool OverrideColor;

    /// <summary>Own base mass; always the upper bound of mass reduction.</summary>
    [Authored] internal float Mass = 1f;

    [Authored] internal float MassReduction = 0.1f;
    [Authored] internal float MinMass = 1f;
    [Authored] internal float VelocityThreshold = 0.25f;
    [Authored] internal Color BlockColor = new(1f, 0f, 0f, 1f);
    [Authored] internal AudioClip? BlockHitSFX;
    [Authored] internal Color BlockCollectedColor = new(0.5f, 0.5f, 0.5f, 1f);
    [Authored] internal float AnimationTime = 0.1f;
    internal Material blockMaterial = null!;
    internal Rigidbody blockRigidbody = null!;
    internal Collider? blockCollider;
    internal bool isReady;
    internal int layerMask;
    internal int stackLimit = 5;
    internal List<BlockController> blocksAbove = [];

    private Action? _fadeToCollected;
    private Action? _collected;
    private Action? _arrived;

    public void InitializeBlock(Color blockBase, Color blockCollected, float animationTime, float blockMass, bool reduceMass,
        float massReduction, float minMass, float velocityThreshold, int reductionStackLimit)
    {
        layerMask = 1 << Layers.NameToLayer("block");
        blocksAbove = [];
        blockRigidbody = SceneObject.GetComponent<Rigidbody>()!;
        var renderer = SceneObject.GetComponent<MeshRenderer>()!;
        blockCollider = SceneObject.GetComponent<Collider>();
        blockMaterial = renderer.Material;
        // The completion calls of collection, made here with the block so that collecting it during the run
        // allocates nothing.
        _fadeToCollected ??= FadeToCollected;
        _collected ??= Collected;
        _arrived ??= Arrived;

        blockMaterial.SetColor(Material.BaseColor, OverrideColor ? BlockColor : blockBase);

        stackLimit = reductionStackLimit;
        BlockCollectedColor = blockCollected;
        AnimationTime = animationTime;
        VelocityThreshold = velocityThreshold;

        var mass = OverrideMass ? Mass : blockMass;
        var levelFactor = System.Math.Clamp(1f + 0.5f * GameManager.instance!.GameLevelIndex, 1f, 20f);
        blockRigidbody.Mass = mass * levelFactor;

        MinMass = OverrideMinMass ? MinMass : reduceMass ? minMass : Mass;
        MassReduction = OverrideMassReduction ? MassReduction : reduceMass ? massReduction : 0f;

        ScheduleCall(nameof(MakeBlockReady), 2f);
    }

    private void MakeBlockReady() => isReady = true;

    /// <summary>Speed of the block's physics body.</summary>
    public float GetVelocity()
    {
        blockRigidbody ??= SceneObject.GetComponent<Rigidbody>()!;
        return blockRigidbody.Speed;
    }

    protected override void OnContactBegin(in Contact contact)
    {
        var other = contact.Other;
        var otherObject = contact.OtherObject;

        if (other.SceneObject.CompareTag(ProjectileTag))
        {
            var projectile = otherObject.GetComponent<ProjectileController>();
            if (projectile is null || projectile.hit)
                return;
            projectile.OnBlockHit();
            HitFeedback.instance?.BlockHit(SceneObject, otherObject.Transform.Position);
            if (!IsCollected)
            {
                UIManager.instance!.VibrateNow(false);
                OnCollect();
            }
            else if (MassReduction > 0f)
            {
                ReduceMass(0f, 0);
            }
        }
        else if (other.SceneObject.CompareTag(GroundTag) && isReady)
        {
            if (otherObject.Name.Contains(GroundTag, StringComparison.Ordinal) && blockCollider is not null)
                blockCollider.Enabled = false;
            HitFeedback.instance?.BlockLanded();
            if (!IsCollected)
                OnCollect();
        }

        DetectAbove(otherObject);

        if (BlockHitSFX is not null)
            PlayContactSound(other);
    }

    private void PlayContactSound(Collider other)
    {
        var speed = GetVelocity();
        var t = 0.25f * VelocityThreshold;
        float volume;
        float pitchShift;
        if (other.SceneObject.CompareTag(GroundTag) && speed > t)
        {
            volume = System.Math.Clamp(0.1f * (speed - t), 0f, 0.25f);
            pitchShift = 0.1f;
        }
        else if (other.SceneObject.CompareTag(ProjectileTag))
        {
            return;
        }
        else if (speed > t)
        {
            volume = 0.5f * System.Math.Clamp(0.1f * (speed - t), 0f, 0.5f);
            pitchShift = 0.2f;
        }
        else
        {
            return;
        }
        AudioManager.instance!.PlayAudio(BlockHitSFX!, SceneObject, volume, false, pitchShift);
    }

    /// <summary>Records <paramref name="otherObject"/>'s block in <see cref="blocksAbove"/> when both rest and it lies on top of this one.</summary>
    private void DetectAbove(SceneObject otherObject)
    {
        blockCollider ??= SceneObject.GetComponent<Collider>();
        if (GetVelocity() >= VelocityThreshold)
            return;
        var other = otherObject.GetComponent<BlockController>();
        if (other is null || blocksAbove.Contains(other))
            return;
        if (other.GetVelocity() >= VelocityThreshold)
            return;
        if (blockCollider is null)
            return;

        var e = blockCollider.Bounds.Extents;
        var p = Transform.Position;
        var length = 2f * e.Length();
        Span<Vector3> origins =
        [
            new(p.X + e.X / 2f, p.Y, p.Z + e.Z / 2f),
            new(p.X - e.X / 2f, p.Y, p.Z + e.Z / 2f),
            new(p.X + e.X / 2f, p.Y, p.Z - e.Z / 2f),
            new(p.X - e.X / 2f, p.Y, p.Z - e.Z / 2f),
        ];
        // A ray up from each quarter of the block: does one meet a collider of the other block? Each ray is tested
        // against those colliders only, not walked through the broad phase past every block along it.
        var physics = Runtime.PhysicsWorld;
        var components = other.SceneObject.Components;
        foreach (var origin in origins)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Collider target && physics.RaycastHits(target, origin, Vector3.UnitY, length, layerMask))
                {
                    blocksAbove.Add(other);
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Lowers this block's mass by <paramref name="value"/> (0: by its own reduction) within its bounds, then
    /// the blocks above by twice as much, down to the stack limit. Blocks destroyed meanwhile (flown into the
    /// runner) are skipped.
    /// </summary>
    public void ReduceMass(float value, int stackCount)
    {
        var r = value != 0f ? value : MassReduction;
        var d = blockRigidbody.Mass - r;
        blockRigidbody.Mass = d < MinMass ? MinMass : System.Math.Min(d, Mass);
        if (stackCount >= stackLimit)
            return;
        for (var i = 0; i < blocksAbove.Count; i++)
        {
            var above = blocksAbove[i];
            if (above.IsLive())
                above.ReduceMass(2f * r, stackCount + 1);
        }
    }

    public void OnCollect()
    {
        IsCollected = true;
        _fadeToCollected ??= FadeToCollected;
        blockMaterial.TweenColor(Material.BaseColor, Color.White, AnimationTime).SetEase(Ease.Linear).OnComplete(_fadeToCollected).SetRecyclable();
    }

    private void FadeToCollected()
    {
        _collected ??= Collected;
        blockMaterial.TweenColor(Material.BaseColor, BlockCollectedColor, AnimationTime).SetEase(Ease.Linear).OnComplete(_collected).SetRecyclable();
    }

    private void Collected()
    {
        var runner = PlayerController.instance!;
        if (runner.PickBlocks)
            ScheduleCall(nameof(MoveToCollection), 1f);
        else
            runner.AddBlockToCollection(1, false, false);
    }

    private void MoveToCollection()
    {
        if (blockCollider is not null)
            blockCollider.Enabled = false;
        blockRigidbody.IsKinematic = true;
        Transform.SetParent(PlayerController.instance!.Transform, keepWorldPose: true);
        Transform.TweenRotation(GameRandom.Shared.Rotation(), 0.25f, local: false).SetEase(Ease.Linear).SetRecyclable();
        Transform.TweenScale(Vector3.Zero, 0.25f).SetEase(Ease.InQuad).SetRecyclable();
        _arrived ??= Arrived;
        Transform.TweenPosition(Vector3.Zero, 0.25f, local: true).SetEase(Ease.Linear).OnComplete(_arrived).SetRecyclable();
    }

    private void Arrived()
    {
        PlayerController.instance!.AddBlockToCollection(1, false, false);
        SceneObject.Destroy();
    }

    protected override void OnContactEnd(in Contact contact)
    {
        var other = contact.OtherObject.GetComponent<BlockController>();
        if (other is not null)
            blocksAbove.Remove(other);
    }
}
