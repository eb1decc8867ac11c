using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// A piece of scenery beside the road (a tree, a rock, a bush, a fence, a pond, a cliff) or the road and its kerbs,
/// placed by the level generator. On its first frame with a setting chosen it takes the setting's look: each mesh
/// below it is coloured by its role, the first word of its object's name ("Foliage", "Trunk", "Rock", ...), and of
/// the shape variants below it (children named after tree kinds) only the setting's is shown. Drawing only.
/// </summary>
public class ScenerySpot : Component
{
    /// <summary>A number of the spot's own (its place along the path) that picks among the setting's foliage colours.</summary>
    [Authored] internal int Variety;

    /// <summary>When set, the role of every mesh below the spot, whatever its name (the road's segments).</summary>
    [Authored] internal string Paint = "";

    private readonly List<SceneObject> _all = [];

    protected override void OnFrame()
    {
        var theme = WorldTheme.instance?.Active;
        if (theme is null)
            return;
        Apply(theme);
        Enabled = false;
    }

    internal void Apply(WorldTheme.Theme theme)
    {
        foreach (var variant in SceneObject.Transform.Children)
        {
            var name = variant.SceneObject.Name;
            if (name is "Broadleaf" or "Pine" or "Cactus")
                variant.SceneObject.SetActive(name == theme.TreeKind);
        }
        _all.Clear();
        SceneObject.CollectHierarchy(_all, includeInactive: true);
        foreach (var o in _all)
        {
            var renderer = o.GetComponent<MeshRenderer>();
            if (renderer is null)
                continue;
            if (ColorFor(theme, Paint.Length > 0 ? Paint : Role(o.Name), o) is { } c)
                renderer.Color = c;
        }
    }

    private Color? ColorFor(WorldTheme.Theme t, string role, SceneObject o) => role switch
    {
        "Foliage" => t.Foliage.Length == 0 ? null : Shade(t.Foliage[(Variety + o.Transform.SiblingIndex) % t.Foliage.Length], o),
        "Trunk" => t.Trunk,
        "Rock" => Shade(t.Rock, o),
        "Fence" => t.Fence,
        "Water" => t.Water,
        "Cliff" => Shade(t.Cliff, o),
        "Flower" => t.Flower,
        "Road" => t.Road,
        "Kerb" => t.Kerb,
        "Stripe" => t.KerbStripe,
        "Verge" => t.Verge,
        _ => null,
    };

    /// <summary>A shade a little lighter or darker by the object's place among its siblings, so a heap of one colour reads as shapes.</summary>
    private static Color Shade(Color c, SceneObject o)
    {
        var k = 0.92f + 0.06f * (o.Transform.SiblingIndex % 3);
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }

    /// <summary>The role in an object's name: the name up to its first digit ("Foliage2" → "Foliage").</summary>
    internal static string Role(string name)
    {
        var end = 0;
        while (end < name.Length && !char.IsDigit(name[end]))
            end++;
        return name[..end];
    }
}
