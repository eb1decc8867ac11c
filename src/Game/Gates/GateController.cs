/*
 * Settles what a gate offers, shows it, and applies it to the runner on contact. On the first
 * frame a randomized gate rolls its kind and value; a quarter of a second later a gate with Init
 * set passes its kind to its partner, which rolls again to offer something different. Each roll is
 * followed by a display refresh, so text, icon and colour match the value that will be applied.
 * When the runner enters the trigger, both gates of the pair are switched off before the value
 * reaches PlayerController.
 */
using System.Globalization;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Physics;
using Stackfire.Engine.UI;

/// <summary>
/// A gate across the path: shows a signed value, a title and an icon, and adds the value to one of the
/// runner's shooting properties when the runner passes through. Both gates of a pair stop detecting then.
/// </summary>
public class GateController : Component
{
    public enum PropertyToManipulate
    {
        rate = 0,
        range = 1,
        spread = 2,
        power = 3,
    }

    [Authored] internal PropertyToManipulate ManipulationType = PropertyToManipulate.rate;
    [Authored] internal int Value;
    [Authored] internal UIText ValueText = null!;
    [Authored] internal UIText TitleText = null!;
    [Authored] internal UIImage GateImage = null!;
    [Authored] internal UIImage PowerIcon = null!;
    [Authored] internal string? FireRateIcon;
    [Authored] internal string? BulletPowerIcon;
    [Authored] internal string? BulletDistanceIcon;
    [Authored] internal string? SpreadShotIcon;
    [Authored] internal Color PositiveValueColor = new(0f, 0f, 0f, 0f);
    [Authored] internal Color NegativeValueColor = new(0f, 0f, 0f, 0f);
    [Authored] internal AudioClip? UpgradeSFX;
    [Authored] internal AudioClip? DowngradeSFX;
    /// <summary>
    /// Null for a gate that stands alone; pairing and the partner's shutdown are then skipped.
    /// </summary>
    [Authored] internal GateController? PairedGate;
    /// <summary>
    /// When set, the authored kind and value are overwritten by rolls; otherwise they stay as
    /// authored, even when a partner calls InitGate.
    /// </summary>
    [Authored] internal bool Randomize;
    [Authored] internal bool Init;
    /// <summary>
    /// The four ranges are the largest magnitudes a roll can give, not bounds on an authored Value.
    /// </summary>
    [Authored] internal int ValueRangeRate = 5;
    [Authored] internal int ValueRangeDistance = 5;
    [Authored] internal int ValueRangePower = 3;
    [Authored] internal int ValueRangeSpread = 3;

    /// <summary>The gate's trigger volume: the first collider on its own object.</summary>
    internal Collider? detector;

    /// <summary>Raised when the runner passes through this gate, before its value is applied (the level report counts the gates taken).</summary>
    public event Action<GateController>? Passed;

    protected override void OnFirstFrame()
    {
        detector = SceneObject.GetComponent<Collider>();
        if (Randomize)
        {
            var random = GameRandom.Shared;
            // Draws run from 0 to 99, so 0 to 32 gives rate 33% of the time. The second draw
            // splits the remaining 67%: about 22% range and 45% spread. Power is never rolled,
            // only authored.
            if (random.Range(0, 100) <= 32)
                ManipulationType = PropertyToManipulate.rate;
            else
                ManipulationType = random.Range(0, 100) <= 32 ? PropertyToManipulate.range : PropertyToManipulate.spread;
            Value = RandomValue(ManipulationType);
        }
        RefreshDisplay();
        // The delay lets the partner make its own first-frame roll first; a later roll would
        // overwrite the kind chosen in InitGate.
        ScheduleCall(nameof(SetPair), 0.25f);
    }

    private void SetPair()
    {
        if (Init && PairedGate is not null)
            PairedGate.InitGate(ManipulationType);
    }

    public void InitGate(PropertyToManipulate exclude)
    {
        if (Randomize)
        {
            var r = GameRandom.Shared.Range(0, 100);
            // Picks evenly between the two rollable kinds other than the excluded one: with rate
            // excluded, 0 to 49 gives range and 50 to 99 spread. An excluded power leaves the kind
            // already rolled, as it cannot clash.
            ManipulationType = exclude switch
            {
                PropertyToManipulate.rate => r < 50 ? PropertyToManipulate.range : PropertyToManipulate.spread,
                PropertyToManipulate.range => r < 50 ? PropertyToManipulate.rate : PropertyToManipulate.spread,
                PropertyToManipulate.spread => r < 50 ? PropertyToManipulate.range : PropertyToManipulate.rate,
                _ => ManipulationType,
            };
            // The value is rolled anew because its limit depends on the kind.
            Value = RandomValue(ManipulationType);
        }
        RefreshDisplay();
    }

    public void DisableDetection()
    {
        // Null when the object has no collider or the first frame has not run yet.
        if (detector is not null)
            detector.Enabled = false;
    }

    protected override void OnTriggerEntry(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player"))
            return;
        // Both triggers go off before anything is applied, so a runner touching both gates gets
        // only one value.
        PairedGate?.DisableDetection();
        DisableDetection();
        UIManager.instance!.VibrateNow(false);
        // Sound needs both clips; with either one missing the gate stays silent.
        if (UpgradeSFX is not null && DowngradeSFX is not null)
            AudioManager.instance!.PlayAudio(Value > 0 ? UpgradeSFX : DowngradeSFX, SceneObject, 1f, false, 0f);
        var runner = PlayerController.instance!;
        Passed?.Invoke(this);
        switch (ManipulationType)
        {
            case PropertyToManipulate.rate:
                runner.UpdateFireRate(Value);
                break;
            case PropertyToManipulate.range:
                runner.UpdateRange(Value);
                break;
            case PropertyToManipulate.spread:
                runner.UpdateSpread(Value);
                break;
            case PropertyToManipulate.power:
                runner.UpdatePower(Value);
                break;
        }
    }

    /// <summary>A magnitude from 1 to the kind's range field, positive or negative with equal chance.</summary>
    private int RandomValue(PropertyToManipulate kind)
    {
        var m = kind switch
        {
            PropertyToManipulate.rate => ValueRangeRate,
            PropertyToManipulate.range => ValueRangeDistance,
            PropertyToManipulate.spread => ValueRangeSpread,
            _ => ValueRangePower,
        };
        var random = GameRandom.Shared;
        // Starting at 1 keeps zero out: a limit of 5 gives -5 to -1 or 1 to 5.
        var magnitude = random.RangeInclusive(1, m);
        var sign = random.Range(0, 2) == 0 ? 1 : -1;
        return magnitude * sign;
    }

    private void RefreshDisplay()
    {
        // Zero counts as positive here and in the text, which shows "+0"; negative numbers bring
        // their own minus sign.
        GateImage.Color = Value < 0 ? NegativeValueColor : PositiveValueColor;
        ValueText.Text = Value >= 0 ? "+" + Value.ToString(CultureInfo.InvariantCulture) : Value.ToString(CultureInfo.InvariantCulture);
        (TitleText.Text, PowerIcon.Picture) = ManipulationType switch
        {
            PropertyToManipulate.rate => ("Fire Rate", FireRateIcon ?? ""),
            PropertyToManipulate.range => ("Bullet Distance", BulletDistanceIcon ?? ""),
            PropertyToManipulate.spread => ("Spread Shot", SpreadShotIcon ?? ""),
            _ => ("Bullet Power", BulletPowerIcon ?? ""),
        };
    }
}
