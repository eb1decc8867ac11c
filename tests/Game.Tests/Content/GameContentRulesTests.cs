/*
 * Builds a small content root in a temporary folder, points Resources at it, and compares the
 * faults that ContentChecker.CheckFile returns with the ones expected. The constructor writes the
 * level and castle templates that the scenes refer to by path; a test then writes its own scene
 * with Scene, or one more template with Template, and checks that one file. Expectations are set
 * on the fault's file, object path, component and field, so they pin down where a fault is
 * reported as well as that it is found. The redirection must be in place while a check runs,
 * because the scenes name their templates relative to the root.
 */
using Stackfire.Engine.Content;

namespace Stackfire.Game.Tests.Content;

/// <summary>
/// The game's content rules as the content check applies them: small scenes and templates in a folder of
/// the test's own, each with one thing wrong, and the fault that the check names for it.
/// </summary>
public sealed class GameContentRulesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random part of the name gives every
    /// row of a theory its own folder and no case sees another's scene.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stackfire-rules-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Holds the redirection begun in the constructor until Dispose ends it.
    /// </summary>
    private readonly IDisposable _root;

    public GameContentRulesTests()
    {
        // Scene writes straight into this folder and does not create it, whereas Template creates
        // the folders it needs. Creating it also creates the root above it.
        Directory.CreateDirectory(Path.Combine(_folder, "Scenes"));
        // With the root set here, faults name files relative to it, as in "Scenes/Game.json",
        // which is the form the tests compare with.
        _root = Resources.UseRoot(_folder);
        // The level that keeps the rules: a manager on the root object whose pathContainer leads
        // to a child with two waypoints. The levels below each depart from it in one respect.
        Template("Levels/Good", """
            { "name": "Lv", "components": [ { "type": "LevelManager", "fields": { "pathContainer": { "object": "Lv/Path", "component": "WaypointPath" } } } ],
              "children": [ { "name": "Path", "components": [ { "type": "WaypointPath", "fields": { "Points": [[0, 0, 0], [0, 0, 8]] } } ] } ] }
            """);
        // Has a path but no LevelManager, so the fault cannot be put down to a missing path.
        Template("Levels/NoManager", """{ "name": "Lv", "children": [ { "name": "Path", "components": [ { "type": "WaypointPath" } ] } ] }""");
        // Has the manager, but neither a pathContainer value nor a path object to refer to.
        Template("Levels/NoPath", """{ "name": "Lv", "components": [ { "type": "LevelManager" } ] }""");
        // Differs from Levels/Good only in holding one waypoint instead of two, so the number of
        // points alone decides the outcome.
        Template("Levels/ShortPath", """
            { "name": "Lv", "components": [ { "type": "LevelManager", "fields": { "pathContainer": { "object": "Lv/Path", "component": "WaypointPath" } } } ],
              "children": [ { "name": "Path", "components": [ { "type": "WaypointPath", "fields": { "Points": [[0, 0, 0]] } } ] } ] }
            """);
        // The text stops inside the components array and stays invalid JSON after Template has
        // wrapped it. The scene that lists it must get a fault on its own list entry, not an
        // exception.
        Template("Levels/Broken", """{ "name": "Lv", "components": [ """);
        // Two renderers nested under the root, C over B0 over B1, which the check accepts as a
        // castle.
        Template("Castles/Good", """
            { "name": "C", "children": [ { "name": "B0", "components": [ { "type": "MeshRenderer" } ],
              "children": [ { "name": "B1", "components": [ { "type": "MeshRenderer" } ] } ] } ] }
            """);
        // Also holds two renderers, but B0 has no child and the second one sits under the inactive
        // Flag. The check must refuse it, so counting renderers anywhere in the template would not
        // be enough.
        Template("Castles/Bare", """
            { "name": "C", "children": [ { "name": "B0", "components": [ { "type": "MeshRenderer" } ] },
              { "name": "Flag", "active": false, "children": [ { "name": "Pole", "components": [ { "type": "MeshRenderer" } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        // The redirection ends first; the cache is then cleared by naming the folder, which does
        // not depend on the current root, and the files go last.
        _root.Dispose();
        Resources.ClearCache(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// This and the next two constants are component entries, not whole objects: a test places them
    /// inside an object's components array.
    /// </summary>
    private const string GoodGame = """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/Good"] } }""";
    /// <summary>
    /// One bonus for one castle path. The fault rows show that two paths with a single bonus are
    /// refused.
    /// </summary>
    private const string GoodCastle = """{ "type": "CastleBuilder", "fields": { "BlockColors": ["#FF0000"], "CastlePaths": ["Castles/Good"], "CastleBonus": [100] } }""";
    /// <summary>
    /// Value and Cost have equal lengths within each property, the last cost is 0 and no Id occurs
    /// twice. The fault rows break the length, the known Ids, the uniqueness and the sign of a cost
    /// in turn.
    /// </summary>
    private const string GoodUpgrades = """
        { "type": "PlayerCustomizationSystem", "fields": { "Properties": [
            { "Id": "fire_rate", "Value": [1, 2, 3], "Cost": [10, 20, 0] },
            { "Id": "range", "Value": [10, 12], "Cost": [10, 0] },
            { "Id": "power", "Value": [1], "Cost": [0] } ] } }
        """;

    /// <summary>
    /// An expected field carries an index, counted from 0, when one entry is to blame, and none
    /// when the list as a whole is. "LevelPaths[1]" follows a good entry at 0, so that row also
    /// proves the index is right. Where lengths differ, the row fixes which list is blamed: two
    /// values against three costs is a fault of Value, while an empty Cost is a fault of Cost.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // object, component JSON, expected object path, component, field
        { "Game", """{ "type": "GameManager" }""", "Game", "GameManager", "LevelPaths" },
        { "Game", """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/Good", "Levels/Missing"] } }""", "Game", "GameManager", "LevelPaths[1]" },
        { "Game", """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/NoManager"] } }""", "Game", "GameManager", "LevelPaths[0]" },
        { "Game", """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/NoPath"] } }""", "Game", "GameManager", "LevelPaths[0]" },
        { "Game", """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/ShortPath"] } }""", "Game", "GameManager", "LevelPaths[0]" },
        { "Game", """{ "type": "GameManager", "fields": { "LevelPaths": ["Levels/Broken"] } }""", "Game", "GameManager", "LevelPaths[0]" },
        { "Castle", """{ "type": "CastleBuilder", "fields": { "CastlePaths": ["Castles/Good"], "CastleBonus": [100] } }""", "Castle", "CastleBuilder", "BlockColors" },
        { "Castle", """{ "type": "CastleBuilder", "fields": { "BlockColors": ["#FF0000"], "CastlePaths": ["Castles/Good", "Castles/Good"], "CastleBonus": [100] } }""", "Castle", "CastleBuilder", "CastleBonus" },
        { "Castle", """{ "type": "CastleBuilder", "fields": { "BlockColors": ["#FF0000"], "CastlePaths": ["Castles/Good", "Castles/Bare"], "CastleBonus": [1, 2] } }""", "Castle", "CastleBuilder", "CastlePaths[1]" },
        { "Castle", """{ "type": "CastleBuilder", "fields": { "BlockColors": ["#FF0000"], "CastlePaths": ["Castles/Gone"], "CastleBonus": [1] } }""", "Castle", "CastleBuilder", "CastlePaths[0]" },
        { "Upgrades", """{ "type": "PlayerCustomizationSystem", "fields": { "Properties": [ { "Id": "fire_rate", "Value": [1, 2], "Cost": [10, 20, 0] } ] } }""", "Upgrades", "PlayerCustomizationSystem", "Properties[0].Value" },
        { "Upgrades", """{ "type": "PlayerCustomizationSystem", "fields": { "Properties": [ { "Id": "speed", "Value": [1], "Cost": [0] } ] } }""", "Upgrades", "PlayerCustomizationSystem", "Properties[0].Id" },
        { "Upgrades", """{ "type": "PlayerCustomizationSystem", "fields": { "Properties": [ { "Id": "range", "Value": [1], "Cost": [0] }, { "Id": "range", "Value": [1], "Cost": [0] } ] } }""", "Upgrades", "PlayerCustomizationSystem", "Properties[1].Id" },
        { "Upgrades", """{ "type": "PlayerCustomizationSystem", "fields": { "Properties": [ { "Id": "power", "Value": [1, 2], "Cost": [-5, 0] } ] } }""", "Upgrades", "PlayerCustomizationSystem", "Properties[0].Cost" },
        { "Upgrades", """{ "type": "PlayerCustomizationSystem", "fields": { "Properties": [ { "Id": "power", "Value": [1], "Cost": [] } ] } }""", "Upgrades", "PlayerCustomizationSystem", "Properties[0].Cost" },
        { "Stack", """{ "type": "BlockSetController" }""", "Stack", "BlockSetController", "BlockColors" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_SceneBreakingAGameRule_NamesTheFileObjectComponentAndField(string name, string component, string path, string type, string field)
    {
        // Doubled braces are literal ones in an interpolated string, so the name "Game" becomes an
        // object with that name and the row's component as its only one.
        var file = Scene($"{{ \"name\": \"{name}\", \"components\": [ {component} ] }}");

        var faults = ContentChecker.CheckFile(file);

        // Single also demands that one mistake gives one fault: an empty Cost, for instance, must
        // not be reported a second time as a length mismatch on Value.
        var fault = Assert.Single(faults);
        Assert.Equal(("Scenes/Game.json", path, type, field), (fault.File, fault.ObjectPath, fault.Component, fault.Field));
        Assert.StartsWith("expected", fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_SceneKeepingEveryRule_HasNoFaults()
    {
        // Puts a valid example of each component the rules judge here into one scene, so a rule
        // that fires on good content fails this test.
        var file = Scene(
            $"{{ \"name\": \"Game\", \"components\": [ {GoodGame} ] }}",
            $"{{ \"name\": \"Castle\", \"components\": [ {GoodCastle} ] }}",
            $"{{ \"name\": \"Upgrades\", \"components\": [ {GoodUpgrades} ] }}",
            """{ "name": "Stack", "components": [ { "type": "BlockSetController", "fields": { "BlockColors": ["#00FF00"] } } ] }""",
            Pair("GateR"));

        Assert.Empty(ContentChecker.CheckFile(file));
    }

    [Fact]
    public void Check_GateWhosePartnerPointsElsewhere_IsAFaultOfThatGateOnly()
    {
        // A names B, B names C, C names B: A is the odd one out.
        var file = Scene("""
            { "name": "Pair", "children": [
              { "name": "A", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/B", "component": "GateController" } } } ] },
              { "name": "B", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/C", "component": "GateController" } } } ] },
              { "name": "C", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/B", "component": "GateController" } } } ] },
              { "name": "Self", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/Self", "component": "GateController" } } } ] } ] }
            """);

        var faults = ContentChecker.CheckFile(file);

        // A leads to B, but B leads to C, so A is at fault; B and C lead to each other and pass.
        // Self does lead back to itself, yet must be refused, so looking only for a partner that
        // points back is not enough. The lists are compared in order, A before Self.
        Assert.Equal(
            [("Pair/A", "PairedGate"), ("Pair/Self", "PairedGate")],
            faults.Select(f => (f.ObjectPath, f.Field)).ToList());
        // The message has to quote where the partner really points, which is what an author needs
        // to mend the pair.
        Assert.Contains("'Pair/C'", faults[0].Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_LevelWhoseOwnFieldIsMistyped_IsNotAFaultOfTheSceneNamingIt()
    {
        // The level's file carries that fault; the scene's list still names a level with a manager and a path.
        Template("Levels/Typo", """
            { "name": "Lv", "components": [ { "type": "LevelManager", "fields": { "LevelSpeed": "fast", "pathContainer": { "object": "Lv/Path", "component": "WaypointPath" } } } ],
              "children": [ { "name": "Path", "components": [ { "type": "WaypointPath", "fields": { "Points": [[0, 0, 0], [0, 0, 8]] } } ] } ] }
            """);
        var scene = Scene("""{ "name": "Game", "components": [ { "type": "GameManager", "fields": { "LevelPaths": ["Levels/Typo"] } } ] }""");

        // The same mistake is looked at from both sides: no fault through the scene, then exactly
        // one when the template's own file is checked.
        Assert.Empty(ContentChecker.CheckFile(scene));
        var fault = Assert.Single(ContentChecker.CheckFile(Path.Combine(_folder, "Resources", "Levels", "Typo.json")));
        Assert.Equal(("Lv", "LevelSpeed"), (fault.ObjectPath, fault.Field));
    }

    [Fact]
    public void Check_ComponentWithABindingFault_IsNotJudgedByTheRulesToo()
    {
        // The mistyped palette is the one fault: the rule does not add "empty palette" on top of it.
        var file = Scene("""{ "name": "Stack", "components": [ { "type": "BlockSetController", "fields": { "BlockColors": 3 } } ] }""");

        var fault = Assert.Single(ContentChecker.CheckFile(file));
        Assert.Equal(("Stack", "BlockColors"), (fault.ObjectPath, fault.Field));
        // Single has already ruled out a second fault; this shows that the one left is the
        // binding's and not the rule's.
        Assert.DoesNotContain("at least one colour", fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_BlockSetInsideATemplate_IsJudgedWithTheTemplatesFile()
    {
        // The controller has no fields, like the "Stack" row of Faults, but here no scene is
        // involved: the object path must start at the template's root and the file must be the
        // template.
        Template("Levels/Stacks", """{ "name": "Lv", "children": [ { "name": "S1", "components": [ { "type": "BlockSetController" } ] } ] }""");

        var fault = Assert.Single(ContentChecker.CheckFile(Path.Combine(_folder, "Resources", "Levels", "Stacks.json")));

        Assert.Equal(("Resources/Levels/Stacks.json", "Lv/S1", "BlockColors"), (fault.File, fault.ObjectPath, fault.Field));
    }

    /// <summary>
    /// With two dollar signs a single brace is plain JSON and a doubled one inserts the name. The
    /// name is used for the object and for GateL's reference, so both gates lead to each other
    /// whatever name is given.
    /// </summary>
    private static string Pair(string name) => $$"""
        { "name": "Pair", "children": [
          { "name": "GateL", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/{{name}}", "component": "GateController" } } } ] },
          { "name": "{{name}}", "components": [ { "type": "GateController", "fields": { "PairedGate": { "object": "Pair/GateL", "component": "GateController" } } } ] } ] }
        """;

    /// <summary>
    /// Writes the given objects as the scene file and returns its path. The file name is fixed, so
    /// a second call in one test replaces the first scene.
    /// </summary>
    private string Scene(params string[] objects)
    {
        var file = Path.Combine(_folder, "Scenes", "Game.json");
        File.WriteAllText(file, "{ \"objects\": [ " + string.Join(", ", objects) + " ] }");
        return file;
    }

    /// <summary>
    /// Takes a path without extension, in the form LevelPaths and CastlePaths use, so "Levels/Good"
    /// becomes Resources/Levels/Good.json. The JSON is written as given and not parsed, which lets
    /// the constructor store a broken template.
    /// </summary>
    private void Template(string resourcePath, string objectJson)
    {
        var file = Path.Combine(_folder, "Resources", resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ \"object\": " + objectJson + " }");
    }
}
