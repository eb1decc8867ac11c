using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Engine.Scenes;

/// <summary>
/// The scenes by build index: assets/Scenes/BuildList.json, {"scenes": ["Startup", "Game"]}, where each
/// name is a scene file in assets/Scenes without its extension and its position is its build index.
/// </summary>
public sealed class BuildList
{
    public const string FileName = "BuildList.json";

    private readonly string[] _files;

    private BuildList(string[] files) => _files = files;

    /// <summary>The scene files, in build-index order.</summary>
    public IReadOnlyList<string> Files => _files;

    public int Count => _files.Length;

    /// <summary>A build list of the given scene files (tests, tools): index 0 is the first.</summary>
    public static BuildList FromFiles(params string[] sceneFiles) => new(sceneFiles.Select(Path.GetFullPath).ToArray());

    /// <summary>Reads the build list of the assets folder <paramref name="assetsRoot"/> (default <see cref="Resources.Root"/>).</summary>
    /// <exception cref="ContentException">The list is missing, malformed or names a scene file that does not exist.</exception>
    public static BuildList Load(string? assetsRoot = null)
    {
        var scenes = Path.Combine(assetsRoot ?? Resources.Root, "Scenes");
        var file = Path.Combine(scenes, FileName);
        var display = Resources.DisplayName(file);
        if (!File.Exists(file))
            throw new ContentException(new ContentFault(display, null, null, null, "expected the build list of scenes; the file does not exist"));
        var top = ContentReader.ParseObject(ContentFiles.ReadAllText(file), display);
        foreach (var property in top.Properties())
        {
            if (property.Name != "scenes")
                throw new ContentException(new ContentFault(display, null, null, property.Name, "unknown build list key; expected {\"scenes\": [names]}"));
        }
        if (top["scenes"] is not JToken list)
            throw new ContentException(new ContentFault(display, null, null, "scenes", "expected an array of scene names"));
        var names = (List<string>)ValueReader.Read(list, typeof(List<string>), new Where(display, null, null, "scenes"), null)!;
        if (names.Count == 0)
            throw new ContentException(new ContentFault(display, null, null, "scenes", "expected at least one scene name (index 0 is the first scene the game loads), found none"));
        var files = new string[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var name = names[i];
            var sceneFile = Path.Combine(scenes, name + ".json");
            if (string.IsNullOrEmpty(name) || !Resources.IsSafe(name) || !File.Exists(sceneFile))
                throw new ContentException(new ContentFault(display, null, null, $"scenes[{i}]", $"expected the name of a scene file in Scenes/, found \"{name}\", which names none"));
            files[i] = sceneFile;
        }
        return new BuildList(files);
    }

    public string this[int buildIndex] => _files[buildIndex];
}
