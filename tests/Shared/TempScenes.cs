/*
 * Writes each JSON string to its own file in a new GUID-named temp folder and hands the paths to
 * the runtime as its build list. Dispose deletes the folder but leaves the runtime's BuildList as
 * set.
 */
using Stackfire.Engine;
using Stackfire.Engine.Scenes;

namespace Stackfire.Tests.Shared;

/// <summary>Scene files in a temporary folder, set as a runtime's build list.</summary>
internal sealed class TempScenes : IDisposable
{
    public TempScenes(Runtime runtime, params string[] sceneJson)
    {
        Root = Path.Combine(Path.GetTempPath(), "stackfire-tests", "scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var files = new string[sceneJson.Length];
        for (var i = 0; i < sceneJson.Length; i++)
        {
            // The name carries the argument's zero-based position: the second string becomes
            // Scene1.json, and the list keeps the argument order.
            files[i] = Path.Combine(Root, "Scene" + i + ".json");
            File.WriteAllText(files[i], sceneJson[i]);
        }
        runtime.Scenes.BuildList = BuildList.FromFiles(files);
    }

    public const string Empty = """{ "objects": [] }""";

    /// <summary>A scene with a name and no objects.</summary>
    public static string EmptyNamed(string name) => $$"""{ "name": "{{name}}", "objects": [] }""";

    public string Root { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException) { }
    }
}
