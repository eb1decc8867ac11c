namespace Corvanth.Lite.Utils;

/// <summary>What the write that ends a save-system operation does.</summary>
public enum SaveMode
{
    /// <summary>Write, unless the store's cooldown window is open.</summary>
    Normal = 0,

    /// <summary>Write, also inside the cooldown window.</summary>
    Force = 1,

    /// <summary>Never write; the change stays in memory for a later write to carry.</summary>
    Skip = 2,
}
