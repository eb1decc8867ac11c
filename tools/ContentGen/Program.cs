/*
 * Finds the repository root, then writes each generated JSON object to its own file beneath it.
 * Levels and castles go first because the scene is built from their paths, collected in the order
 * they were yielded, which makes the scene the last file. Without a root the run ends with exit
 * code 1 before anything is written.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Stackfire.ContentGen;

/// <summary>
/// Writes the game's content files under assets/: the game scene, the level and castle templates, the
/// projectile and its hit effect. Run from anywhere inside the repository:
/// <c>dotnet run --project tools/ContentGen</c>. The output is committed.
/// </summary>
internal static class Program
{
    private static int Main()
    {
        var root = FindRepositoryRoot();
        if (root is null)
        {
            Console.Error.WriteLine("ContentGen: run it inside the Stackfire repository (no Stackfire.slnx found above the current folder)");
            return 1;
        }
        var resources = Path.Combine(root, "assets", "Resources");

        var levelPaths = new List<string>();
        foreach (var (path, json) in Levels.All())
        {
            Write(resources, path, json);
            levelPaths.Add(path);
        }
        var castlePaths = new List<string>();
        foreach (var (path, json, blocks) in Castles.All())
        {
            Write(resources, path, json);
            castlePaths.Add(path);
            Console.WriteLine($"{path}: {blocks} blocks");
        }
        Write(resources, "Projectiles/Projectile", Effects.Projectile());
        Write(resources, "Effects/ProjectileHit", Effects.ProjectileHit());
        Write(Path.Combine(root, "assets", "Scenes"), "Game", GameScene.Build(levelPaths, castlePaths, Castles.Bonuses));
        return 0;
    }

    private static void Write(string folder, string path, JObject json)
    {
        // Content paths use '/' and carry no extension: "Effects/ProjectileHit" becomes
        // Effects/ProjectileHit.json under the folder, with the platform's own separator. A file
        // already there is overwritten.
        var file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar) + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json.ToString(Formatting.Indented) + "\n");
        Console.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), file)}");
    }

    private static string? FindRepositoryRoot()
    {
        // The current folder is tested first, then each parent. Parent is null at the top of the
        // file system, which ends the walk.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Stackfire.slnx")))
                return dir.FullName;
        }
        return null;
    }
}
