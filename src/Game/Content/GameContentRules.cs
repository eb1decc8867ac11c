using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

// The game's own expectations of its content, applied by --check-content after the binder has read each
// file. Each rule looks at one kind of component; faults name the file, the object, the component and the field.

/// <summary>A block set draws every block's colour from its palette: the palette must not be empty.</summary>
internal sealed class BlockSetContentRule : IContentRule<BlockSetController>
{
    internal const string EmptyPalette = "expected at least one colour in the block set's palette, found none";

    public void Check(BlockSetController set, ContentRuleContext context)
    {
        if (set.BlockColors.Length == 0)
            context.Fault(set, nameof(BlockSetController.BlockColors), EmptyPalette);
    }
}

/// <summary>
/// The castle builder: a palette, a bonus for every castle, and castle paths that name templates whose
/// objects below the root are all blocks (each with a mesh renderer to colour).
/// </summary>
internal sealed class CastleContentRule : IContentRule<CastleBuilder>
{
    public void Check(CastleBuilder castle, ContentRuleContext context)
    {
        if (castle.BlockColors.Length == 0)
            context.Fault(castle, nameof(CastleBuilder.BlockColors), "expected at least one colour in the castle's palette, found none");
        if (castle.CastlePaths.Length == 0)
            context.Fault(castle, nameof(CastleBuilder.CastlePaths), "expected at least one castle template path, found none");
        if (castle.CastleBonus.Length < castle.CastlePaths.Length)
            context.Fault(castle, nameof(CastleBuilder.CastleBonus),
                $"expected a bonus for each of the {castle.CastlePaths.Length} castle paths, found {castle.CastleBonus.Length}");

        foreach (var (field, path, root) in context.BuildTemplates(castle, nameof(CastleBuilder.CastlePaths), castle.CastlePaths))
        {
            var objects = new List<SceneObject>();
            root.CollectHierarchy(objects);
            var bare = objects.Skip(1).Where(o => o.GetComponent<MeshRenderer>() is null).Select(o => o.Path).ToList();
            if (bare.Count > 0)
                context.Fault(castle, field,
                    $"expected every object below the castle's root to be a block with a MeshRenderer; \"{path}\" has {bare.Count} without one, first '{bare[0]}'");
        }
    }
}

/// <summary>The level flow: at least one level path, each naming a level template with a LevelManager that has a path.</summary>
internal sealed class LevelListContentRule : IContentRule<GameManager>
{
    public void Check(GameManager game, ContentRuleContext context)
    {
        if (game.LevelPaths.Length == 0)
        {
            context.Fault(game, nameof(GameManager.LevelPaths), "expected at least one level template path, found none");
            return;
        }
        foreach (var (field, path, root) in context.BuildTemplates(game, nameof(GameManager.LevelPaths), game.LevelPaths))
        {
            var level = root.GetComponentInChildren<LevelManager>(includeInactive: true);
            if (level is null)
                context.Fault(game, field, $"expected a level template with a LevelManager, found none in \"{path}\"");
            else if (level.pathContainer is null)
                context.Fault(game, field, $"expected the LevelManager of \"{path}\" ('{level.SceneObject.Path}') to name its path in pathContainer, found none");
            else if (level.pathContainer.Points.Count < 2)
                context.Fault(game, field, $"expected the path of \"{path}\" to have at least 2 points, found {level.pathContainer.Points.Count}");
        }
    }
}

/// <summary>
/// The upgrade tables: an id the runner recognises ("rate", "range" or "power" in it), a price per level
/// (none negative) and a value for every level that has a price.
/// </summary>
internal sealed class UpgradeTableContentRule : IContentRule<PlayerCustomizationSystem>
{
    private static readonly string[] s_kinds = ["rate", "range", "power"];

    public void Check(PlayerCustomizationSystem upgrades, ContentRuleContext context)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < upgrades.Properties.Length; i++)
        {
            var field = $"{nameof(PlayerCustomizationSystem.Properties)}[{i}]";
            var property = upgrades.Properties[i];
            if (property is null)
            {
                context.Fault(upgrades, field, "expected an upgrade property, found null");
                continue;
            }
            if (!s_kinds.Any(k => property.Id.Contains(k, StringComparison.Ordinal)))
                context.Fault(upgrades, field + ".Id", $"expected an id containing \"rate\", \"range\" or \"power\", found \"{property.Id}\"");
            else if (!seen.Add(property.Id))
                context.Fault(upgrades, field + ".Id", $"expected a unique id, found \"{property.Id}\" again");
            if (property.Cost.Length == 0)
                context.Fault(upgrades, field + ".Cost", "expected at least one price, found none");
            else if (property.Cost.Any(c => c < 0))
                context.Fault(upgrades, field + ".Cost", $"expected prices of 0 or more, found {property.Cost.First(c => c < 0)}");
            if (property.Value.Length < property.Cost.Length)
                context.Fault(upgrades, field + ".Value", $"expected at least as many values as prices ({property.Cost.Length}), found {property.Value.Length}");
        }
    }
}

/// <summary>Gate pairs: a gate's partner is another gate whose partner is this one.</summary>
internal sealed class GatePairContentRule : IContentRule<GateController>
{
    public void Check(GateController gate, ContentRuleContext context)
    {
        var partner = gate.PairedGate;
        if (partner is null)
            return;
        if (partner == gate)
            context.Fault(gate, nameof(GateController.PairedGate), "expected another gate as the partner, found the gate itself");
        else if (partner.PairedGate != gate)
            context.Fault(gate, nameof(GateController.PairedGate),
                $"expected the partner '{partner.SceneObject.Path}' to name this gate as its partner, found {(partner.PairedGate is null ? "none" : $"'{partner.PairedGate.SceneObject.Path}'")}");
    }
}
