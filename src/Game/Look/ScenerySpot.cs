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

    /// <summary>"Tree": the spot is a tree whose shape (the setting's tree kind) is built when the setting is known.</summary>
    [Authored] internal string Shape = "";

    private readonly List<SceneObject> _all = [];

    protected override void OnFrame()
    {
        var theme = WorldTheme.instance?.Choose();
        if (theme is null)
            return;
        Apply(theme);
        Enabled = false;
    }

    internal void Apply(WorldTheme.Theme theme)
    {
        if (Shape == "Tree" && SceneObject.Transform.Children.Count == 0)
            BuildTree(theme.TreeKind);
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

    /// <summary>The meshes of a tree of <paramref name="kind"/>, one unit of the spot's scale tall-ish, standing on its origin.</summary>
    private void BuildTree(string kind)
    {
        switch (kind)
        {
            case "Pine":
                Part("Trunk", MeshKind.Cylinder, new Vector3(0f, 0.4f, 0f), new Vector3(0.24f, 0.8f, 0.24f));
                Part("Foliage0", MeshKind.Cone, new Vector3(0f, 1.3f, 0f), new Vector3(1.7f, 1.3f, 1.7f));
                Part("Foliage1", MeshKind.Cone, new Vector3(0f, 2.05f, 0f), new Vector3(1.3f, 1.1f, 1.3f));
                Part("Foliage2", MeshKind.Cone, new Vector3(0f, 2.7f, 0f), new Vector3(0.85f, 0.9f, 0.85f));
                break;
            case "Cactus":
                Part("Foliage0", MeshKind.Capsule, new Vector3(0f, 1.05f, 0f), new Vector3(0.42f, 0.55f, 0.42f));
                Part("Foliage1", MeshKind.Capsule, new Vector3(0.38f, 1.2f, 0f), new Vector3(0.24f, 0.25f, 0.24f));
                Part("Foliage2", MeshKind.Capsule, new Vector3(-0.36f, 1.45f, 0f), new Vector3(0.22f, 0.22f, 0.22f));
                break;
            default:
                Part("Trunk", MeshKind.Cylinder, new Vector3(0f, 0.6f, 0f), new Vector3(0.26f, 1.2f, 0.26f));
                Part("Foliage0", MeshKind.Sphere, new Vector3(0f, 1.75f, 0f), new Vector3(1.5f, 1.35f, 1.5f));
                Part("Foliage1", MeshKind.Sphere, new Vector3(0.35f, 2.35f, 0.1f), new Vector3(0.95f));
                break;
        }
    }

    private void Part(string name, MeshKind mesh, Vector3 at, Vector3 scale)
    {
        var o = new SceneObject(name, SceneObject);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
    }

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
