using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

public sealed class ContentCheckerTests : IDisposable
{
    private readonly TempAssets _assets = new();

    public void Dispose() => _assets.Dispose();

    [Fact]
    public void CheckAll_SoundContent_HasNoFaults()
    {
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start"] }""");
        _assets.Write("Scenes/Start.json", """{ "objects": [ { "name": "A", "components": [ { "type": "BindProbe", "fields": { "Spawn": "Things/T" } } ] } ] }""");
        _assets.Template("Things/T", """{ "name": "T" }""");
        _assets.Write("Resources/Corvanth/S.json", """{ "type": "ProbeSettings", "fields": { "Speed": 1 } }""");
        _assets.Write("Resources/Sounds/Hit.wav", "not json, not checked");

        Assert.Empty(ContentChecker.CheckAll(_assets.Folder));
    }

    [Fact]
    public void CheckAll_SeveralFaults_ListsEveryOneWithItsPlace()
    {
        _assets.Write("Scenes/BuildList.json", """{ "scenes": ["Start", "Missing"] }""");
        _assets.Write("Scenes/Start.json", """
            { "objects": [ { "name": "A", "components": [
                { "type": "BindProbe", "fields": { "Count": "x", "Nope": 1, "Target": "A/Ghost" } },
                { "type": "Ghostly" } ] } ] }
            """);
        _assets.Write("Resources/Broken.json", "{ \"object\": ");
        _assets.Write("Resources/Corvanth/S.json", """{ "type": "ProbeSettings", "fields": { "Speed": true } }""");
        _assets.Write("Resources/Odd.json", """{ "something": 1 }""");

        var faults = ContentChecker.CheckAll(_assets.Folder);

        var places = faults.Select(f => (f.File, f.ObjectPath, f.Component, f.Field)).ToList();
        Assert.Equal(
            [
                ("Scenes/BuildList.json", null, null, "scenes[1]"),
                ("Scenes/Start.json", "A", "Ghostly", "type"),
                ("Scenes/Start.json", "A", "BindProbe", "Count"),
                ("Scenes/Start.json", "A", "BindProbe", "Nope"),
                ("Scenes/Start.json", "A", "BindProbe", "Target"),
                ("Resources/Broken.json", null, null, null),
                ("Resources/Corvanth/S.json", null, "ProbeSettings", "Speed"),
                ("Resources/Odd.json", null, null, null),
            ],
            places);
    }
}
