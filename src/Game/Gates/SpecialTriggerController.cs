using Stackfire.Engine.Content;
using Stackfire.Engine.Physics;

/// <summary>An invisible zone on the path that acts once when the runner enters it; a jump zone makes the runner jump.</summary>
public class SpecialTriggerController : Component
{
    public enum TriggerType
    {
        jump = 0,
        power = 1,
    }

    [Authored] internal TriggerType Type = TriggerType.jump;

    protected override void OnTriggerEntry(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player"))
            return;
        var zone = SceneObject.GetComponent<Collider>();
        if (zone is not null)
            zone.Enabled = false;
        if (Type == TriggerType.jump)
            PlayerController.instance!.JumpNow();
    }
}
