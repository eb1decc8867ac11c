/*
 * Each instance builds its own folder tree on disk in the constructor, lets a test add or replace
 * files through Write, and removes the whole tree on Dispose.
 */
namespace Stackfire.Release.Tests;

/// <summary>A small stand-in for a published folder: the game, the runtime's helper, a native library, assemblies, content and the two application icons.</summary>
internal sealed class PublishedFolder : IDisposable
{
    public PublishedFolder(bool windows = false, bool mac = false)
    {
        Root = Directory.CreateTempSubdirectory("stackfire-release-").FullName;
        Folder = Path.Combine(Root, "published");
        Write(windows ? "Stackfire.exe" : "Stackfire", "game");
        if (!windows)
            Write("createdump", "helper");
        // With both flags set, windows wins; with neither, the Linux name is used.
        Write(windows ? "raylib.dll" : mac ? "libraylib.dylib" : "libraylib.so", "native");
        Write("Stackfire.dll", "assembly");
        Write("Stackfire.runtimeconfig.json", "{}");
        Write("assets/Scenes/BuildList.json", """{"scenes": []}""");
        // A library's extension under assets catches code that goes by extension alone.
        Write("assets/Resources/Plugins/odd.so", "content that only looks like a library");
        Write("assets/Resources/Application/Icon256.png", "png-256");
        Write("assets/Resources/Application/Icon512.png", "png-512-bigger");
    }

    public string Root { get; }

    public string Folder { get; }

    /// <summary>
    /// Overwrites an existing file, so Write("Stackfire", script) replaces the text "game"; missing
    /// parent folders are created first.
    /// </summary>
    public string Write(string relative, string text)
    {
        var file = Path.Combine(Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Deleting Root also removes anything placed beside Folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Root, recursive: true);
}
