/*
 * Parses a scene's JSON text and gathers its name, installer paths and root entries into one
 * SceneFile. Read passes the same sink to each step, and an unknown key is only reported to it, so
 * the rest of the scene is still read when the sink does not throw.
 */
namespace Stackfire.Engine.Content;

/// <summary>
/// A scene file as read from assets/Scenes: its root objects, the installers of its scene container and
/// the application installers it asks for.
/// </summary>
internal sealed class SceneFile
{
    private static readonly HashSet<string> s_keys = ["name", "applicationInstallers", "installers", "objects"];

    public required string Name { get; init; }

    public required string File { get; init; }

    public List<string> ApplicationInstallers { get; } = [];

    public List<string> Installers { get; } = [];

    public List<ObjectEntry> Roots { get; } = [];

    public static SceneFile Read(string json, string file, string defaultName, FaultSink sink)
    {
        var top = ContentReader.ParseObject(json, file);
        foreach (var property in top.Properties())
        {
            if (!s_keys.Contains(property.Name))
                sink.Report(new ContentFault(file, null, null, property.Name, $"unknown scene key; expected one of {string.Join(", ", s_keys)}{ContentReader.Line(property)}"));
        }
        // The default stands when "name" is absent or null, since ValueReader gives null for a
        // null string. A reading that throws leaves it in place too, because the assignment comes
        // last.
        var name = defaultName;
        ContentReader.Guarded(sink, () =>
        {
            if (top["name"] is { } n)
                name = (string?)ValueReader.Read(n, typeof(string), new Where(file, null, null, "name"), null) ?? defaultName;
        });
        var scene = new SceneFile { Name = name, File = file };
        scene.ApplicationInstallers.AddRange(ContentReader.ReadPaths(top["applicationInstallers"], file, "applicationInstallers", sink));
        scene.Installers.AddRange(ContentReader.ReadPaths(top["installers"], file, "installers", sink));
        scene.Roots.AddRange(ContentReader.ReadObjects(top["objects"], file, null, "objects", sink));
        return scene;
    }
}
