/*
 * Checks that content rules are found in a test assembly and that their verdicts come back as
 * faults with file, object path, component and field. RuleProbeRule judges one component type and
 * one settings type, calling the context's Fault for each breach. The tests write scenes,
 * templates and assets into a temporary folder, then run ContentChecker over the folder or a
 * single file and compare the faults. Their expected texts repeat the messages of the rule, so the
 * two have to change together.
 */
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.Tests.Content;

/// <summary>A component that only these tests use, so the rule below judges nothing else.</summary>
public sealed class RuleProbe : Component
{
    public int Count;
    public string Spawn = "";
    public string[] Spawns = [];
}

/// <summary>A settings asset that only these tests use.</summary>
public sealed class RuleProbeSettings : SettingsAsset
{
    public int Limit;
}

/// <summary>
/// Counts must not be negative; 13 makes the rule itself fail; Spawn, when set, and every entry of Spawns must name a
/// template with a child.
/// </summary>
internal sealed class RuleProbeRule : IContentRule<RuleProbe>, IContentRule<RuleProbeSettings>
{
    public void Check(RuleProbe probe, ContentRuleContext context)
    {
        // Comes first and leaves the method, so a probe with 13 gets no verdict on its other
        // fields; the checker has to turn the exception into a fault.
        if (probe.Count == 13)
            throw new InvalidOperationException("unlucky");
        if (probe.Count < 0)
            context.Fault(probe, nameof(RuleProbe.Count), $"expected 0 or more, found {probe.Count}");
        // An empty path means no template was asked for, so it is skipped rather than faulted.
        if (probe.Spawn.Length > 0)
        {
            // A null root comes with the reason in problem, which becomes the fault's text; a root
            // that was built is then judged by its size.
            var root = context.BuildTemplate(probe.Spawn, out var problem);
            if (root is null)
                context.Fault(probe, nameof(RuleProbe.Spawn), problem!);
            else if (CountObjects(root) < 2)
                context.Fault(probe, nameof(RuleProbe.Spawn), "expected a template with a child");
        }
        // Entries that give no template are faulted by the context and do not reach the loop. Each
        // field handed over already carries its index, such as Spawns[2], so it can go straight
        // into a fault.
        foreach (var (field, path, root) in context.BuildTemplates(probe, nameof(RuleProbe.Spawns), probe.Spawns))
        {
            if (CountObjects(root) < 2)
                context.Fault(probe, field, $"expected a template with a child at \"{path}\"");
        }
    }

    /// <summary>
    /// The count includes the root itself: a lone object gives 1 and an object with one child gives
    /// 2, which is why the callers compare with 2.
    /// </summary>
    private static int CountObjects(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.CollectHierarchy(all);
        return all.Count;
    }

    public void Check(RuleProbeSettings settings, ContentRuleContext context)
    {
        if (settings.Limit > 10)
            context.Fault(settings, nameof(RuleProbeSettings.Limit), $"expected 10 or less, found {settings.Limit}");
    }
}

public sealed class ContentRuleTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// In this raw string two braces open a value, so the three around fields are one literal brace
    /// plus the value. The children argument is pasted after the component list and must bring its
    /// own leading comma.
    /// </summary>
    private static string Probe(string name, string fields, string children = "") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "RuleProbe", "fields": {{{fields}}} } ]{{children}} }""";

    [Fact]
    public void CheckAll_RulesOfATestAssembly_AreFoundAndJudgeScenesTemplatesAndAssets()
    {
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start"] }""");
        // A (-1) is the parent of B (2) and C (-3), and the Replace makes C inactive. Faults are
        // expected for A and C, so an inactive object is judged as well.
        _assets.Write("Scenes/Start.json", "{ \"objects\": [ " + Probe("A", "\"Count\": -1", ", \"children\": [ " + Probe("B", "\"Count\": 2") + ", " + Probe("C", "\"Count\": -3").Replace("{ \"name\"", "{ \"active\": false, \"name\"") + " ]") + " ] }");
        _assets.Template("Things/T", Probe("T", "\"Count\": -2"));
        _assets.Write("Resources/Corvanth/S.json", """{ "type": "RuleProbeSettings", "fields": { "Limit": 11 } }""");

        var faults = ContentChecker.CheckAll(_assets.Folder);

        // The order matters in this comparison: scene objects with the parent before its child,
        // then the files under Resources. An asset has no object, so its path is null.
        Assert.Equal(
            [
                ("Scenes/Start.json", "A", "Stackfire.Engine.Tests.Content.RuleProbe", "Count"),
                ("Scenes/Start.json", "A/C", "Stackfire.Engine.Tests.Content.RuleProbe", "Count"),
                ("Resources/Corvanth/S.json", null, "Stackfire.Engine.Tests.Content.RuleProbeSettings", "Limit"),
                ("Resources/Things/T.json", "T", "Stackfire.Engine.Tests.Content.RuleProbe", "Count"),
            ],
            faults.Select(f => (f.File, f.ObjectPath, f.Component, f.Field)).ToList());
        Assert.Equal("expected 0 or more, found -1", faults[0].Problem);
    }

    [Fact]
    public void CheckFile_ComponentThatFailedToBind_IsLeftToItsBindingFault()
    {
        // Count -1 would break the rule, but Nope is no field of the probe. Assert.Single proves
        // that the rule adds no second fault to a component whose binding failed.
        var file = _assets.Write("Scenes/Start.json", "{ \"objects\": [ " + Probe("A", "\"Count\": -1, \"Nope\": 1") + " ] }");

        var fault = Assert.Single(ContentChecker.CheckFile(file));

        Assert.Equal("Nope", fault.Field);
    }

    [Fact]
    public void CheckFile_RuleThatThrows_IsAFaultNamingTheRule()
    {
        var file = _assets.Write("Scenes/Start.json", "{ \"objects\": [ " + Probe("A", "\"Count\": 13") + " ] }");

        var fault = Assert.Single(ContentChecker.CheckFile(file));

        // The exception concerns the component as a whole, so the fault names the object but no
        // field.
        Assert.Equal(("A", null), (fault.ObjectPath, fault.Field));
        Assert.Contains("RuleProbeRule failed on it: unlucky", fault.Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Things/Missing", "names no file")]
    [InlineData("../Outside", "inside Resources/")]
    [InlineData("Things/Unreadable", "expected a template that loads")]
    [InlineData("Things/Leaf", "expected a template with a child")]
    public void BuildTemplate_PathThatGivesNoUsableTemplate_IsTheRulesFault(string spawn, string expected)
    {
        // The JSON ends too early on purpose, so this file exists but cannot be read, unlike
        // Things/Missing, which has no file.
        _assets.Write("Resources/Things/Unreadable.json", "{ \"object\": ");
        _assets.Template("Things/Leaf", """{ "name": "Leaf" }""");
        var file = _assets.Write("Scenes/Start.json", "{ \"objects\": [ " + Probe("A", $"\"Spawn\": \"{spawn}\"") + " ] }");

        var fault = Assert.Single(ContentChecker.CheckFile(file));

        Assert.Equal(("A", "Spawn"), (fault.ObjectPath, fault.Field));
        Assert.Contains(expected, fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void BuildTemplates_ListWithBadEntries_FaultsEachAtItsIndexAndHandsOverTheRest()
    {
        _assets.Template("Things/Tree", """{ "name": "Tree", "children": [ { "name": "Leaf" } ] }""");
        _assets.Template("Things/Leaf", """{ "name": "Leaf" }""");
        // Entries 0 and 3 are good. Entry 1 has no file and is faulted by the context, while entry
        // 2 loads but counts one object and is faulted by the rule, so both sources must number
        // entries alike.
        var spawns = "[\"Things/Tree\", \"Things/Missing\", \"Things/Leaf\", \"Things/Tree\"]";
        var file = _assets.Write("Scenes/Start.json", "{ \"objects\": [ " + Probe("A", $"\"Spawns\": {spawns}") + " ] }");

        var faults = ContentChecker.CheckFile(file);

        Assert.Equal([("A", "Spawns[1]"), ("A", "Spawns[2]")], faults.Select(f => (f.ObjectPath, f.Field)).ToList());
        Assert.Contains("names no file", faults[0].Problem, StringComparison.Ordinal);
        Assert.Equal("expected a template with a child at \"Things/Leaf\"", faults[1].Problem);
    }
}
