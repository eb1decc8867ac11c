namespace Stackfire.Engine.Scenes;

/// <summary>Named layers 0 to 31. Layer 0 is "Default"; the game adds its own (the blocks' "block").</summary>
public static class Layers
{
    private static readonly string?[] s_names = new string?[32];

    static Layers()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "block";
        s_names[9] = "Player";
        s_names[10] = "Projectile";
    }

    /// <summary>The index of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_names, name);

    public static string? LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : null;

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = NameToLayer(n);
            if (i >= 0)
                mask |= 1 << i;
        }
        return mask;
    }
}
