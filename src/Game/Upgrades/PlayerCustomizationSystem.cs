using Stackfire.Engine.Audio;
using Stackfire.Engine.Content;
using Stackfire.Engine.Saving;

/// <summary>
/// The upgrade shop: owns the upgradeable properties, keeps each one's bought level in the progress store,
/// applies the current values to the runner and answers the upgrade buttons' questions.
/// </summary>
public class PlayerCustomizationSystem : Component
{
    public static PlayerCustomizationSystem? instance;

    /// <summary>The stored levels outside their tables already warned about, by file and value.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> s_warnedLevels = new(StringComparer.Ordinal);

    [Authored] internal AudioClip? UpgradeSFX;

    [Authored] internal PlayerProperty[] Properties = [];

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    protected override void OnFirstFrame()
    {
        foreach (var property in Properties)
            property.Level = ReadLevel(property);
        Apply();
    }

    /// <summary>
    /// The stored level, held within the property's tables: a level stored before the tables were
    /// shortened reads as the highest level there is now.
    /// </summary>
    private static int ReadLevel(PlayerProperty property)
    {
        var level = KeyValueStore.Load(ProgressKeys.PropertyLevel(property.Id), 0);
        var highest = System.Math.Max(0, System.Math.Min(property.Cost.Length, property.Value.Length) - 1);
        var held = System.Math.Clamp(level, 0, highest);
        // Every level's start reads it again and the file keeps the value until an upgrade is bought: one warning a session.
        if (held != level && s_warnedLevels.TryAdd(KeyValueStore.PathOf(ProgressKeys.PropertyLevel(property.Id)) + " " + level, 0))
            Log.Warning($"Upgrades: the stored \"{ProgressKeys.PropertyLevel(property.Id)}\" {level} is outside 0 to {highest}; using {held}");
        return held;
    }

    public PropertyPurchasableState GetPropertyPurchableState(string id)
    {
        foreach (var property in Properties)
        {
            if (!string.Equals(property.Id, id, StringComparison.Ordinal))
                continue;
            return new PropertyPurchasableState
            {
                cost = property.Cost[property.Level],
                level = property.Level,
                maxLevel = property.Cost.Length - 1,
                purchable = IsPurchasable(property),
            };
        }
        return new PropertyPurchasableState();
    }

    public void UpdatePlayerProperty(string id)
    {
        foreach (var property in Properties)
        {
            if (!string.Equals(property.Id, id, StringComparison.Ordinal))
                continue;
            // Buying what cannot be bought (too few coins, or already at the top) changes nothing:
            // no coins taken, no level past the tables, nothing stored.
            if (!IsPurchasable(property))
                continue;
            PlayerController.instance!.UpdateCoins(-property.Cost[property.Level]);
            property.Level += 1;
            KeyValueStore.Save(ProgressKeys.PropertyLevel(property.Id), property.Level);
            AudioManager.instance!.PlayAudio(UpgradeSFX, SceneObject, 1f, false, 0f);
            Apply();
            UIManager.instance!.VibrateNow(false);
        }
    }

    /// <summary>The next level exists and the runner's balance covers its price (an equal balance is enough).</summary>
    private static bool IsPurchasable(PlayerProperty property) =>
        PlayerController.instance!.CanPurchase(property.Cost[property.Level]) && property.Level < property.Cost.Length - 1;

    private void Apply()
    {
        PlayerController.instance!.InitializePlayer(Properties);
        UIManager.instance!.UpdatePropertyUpgradeButtons();
    }

    /// <summary>One upgradeable property: its id, bought level, value per level and price per level.</summary>
    public sealed class PlayerProperty
    {
        public string Id = "";
        public int Level;
        public float[] Value = [];
        public int[] Cost = [];
    }

    /// <summary>The answer to "what does the next level cost, and can it be bought now".</summary>
    public struct PropertyPurchasableState
    {
        public int cost;
        public int level;
        public int maxLevel;
        public bool purchable;
    }
}
