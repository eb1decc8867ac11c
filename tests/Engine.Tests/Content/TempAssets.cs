using Stackfire.Engine.Content;

namespace Stackfire.Engine.Tests.Content;

/// <summary>A test-owned assets folder (Resources/ and Scenes/), made the resource root on this thread.</summary>
internal sealed class TempAssets : IDisposable
{
    private readonly IDisposable _root;

    public TempAssets()
    {
        Folder = Path.Combine(Path.GetTempPath(), "stackfire-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Resources"));
        Directory.CreateDirectory(Path.Combine(Folder, "Scenes"));
        _root = Resources.UseRoot(Folder);
    }

    public string Folder { get; }

    /// <summary>Writes <paramref name="text"/> to the assets-relative <paramref name="relativePath"/> ("Resources/Levels/L1.json").</summary>
    public string Write(string relativePath, string text)
    {
        var file = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>Writes a template file {"object": ...} at Resources/<paramref name="resourcePath"/>.json.</summary>
    public void Template(string resourcePath, string objectJson) =>
        Write("Resources/" + resourcePath + ".json", "{ \"object\": " + objectJson + " }");

    public void Dispose()
    {
        _root.Dispose();
        Resources.ClearCache(Folder);
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
