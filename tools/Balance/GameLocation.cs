using System.Text.Json;

namespace Stackfire.Tools.Balance;

/// <summary>Where the game to play is, how to start it, and how many levels it ships.</summary>
internal sealed record GameLocation(string Path)
{
    /// <summary>The program to start and the arguments before the game's own: <c>dotnet Stackfire.dll</c>, or the executable.</summary>
    public (string Program, IReadOnlyList<string> Prefix) Command =>
        Path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? ("dotnet", [Path]) : (Path, []);

    /// <summary>
    /// The game <paramref name="given"/> names, or the one built beside this tool: src/Desktop/bin/CONFIGURATION/FRAMEWORK of
    /// the repository this tool was built in, in the tool's own configuration.
    /// </summary>
    /// <exception cref="FileNotFoundException">No game there, with what to do.</exception>
    public static GameLocation Find(string? given, string baseDirectory)
    {
        if (given is not null)
        {
            var full = System.IO.Path.GetFullPath(given);
            if (!File.Exists(full))
                throw new FileNotFoundException($"no game at {full} (--game names Stackfire.dll or a published Stackfire)");
            return new GameLocation(full);
        }
        var here = new DirectoryInfo(baseDirectory.TrimEnd(System.IO.Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent?.Name ?? "Release";
        var root = RepositoryRoot(here) ?? throw new FileNotFoundException($"no Stackfire.slnx above {here.FullName}: give the game with --game");
        var built = System.IO.Path.Combine(root, "src", "Desktop", "bin", configuration, framework, "Stackfire.dll");
        if (!File.Exists(built))
            throw new FileNotFoundException($"the game is not built at {built}: run 'dotnet build src/Desktop -c {configuration}', or give it with --game");
        return new GameLocation(built);
    }

    /// <summary>
    /// The levels the game plays in order: the length of <c>LevelPaths</c> in the game scene of its content (assets/ beside
    /// it, or of the repository it was built in); null when the scene cannot be found or read.
    /// </summary>
    public int? ShippedLevels()
    {
        for (var dir = new DirectoryInfo(System.IO.Path.GetDirectoryName(Path)!); dir is not null; dir = dir.Parent)
        {
            var scene = System.IO.Path.Combine(dir.FullName, "assets", "Scenes", "Game.json");
            if (!File.Exists(scene))
                continue;
            try
            {
                using var json = JsonDocument.Parse(File.ReadAllText(scene));
                return FindArray(json.RootElement, "LevelPaths")?.GetArrayLength();
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    private static JsonElement? FindArray(JsonElement element, string name)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var property in element.EnumerateObject())
                {
                    if (property.Name == name && property.Value.ValueKind == JsonValueKind.Array)
                        return property.Value;
                    if (FindArray(property.Value, name) is { } found)
                        return found;
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                {
                    if (FindArray(item, name) is { } found)
                        return found;
                }
                break;
        }
        return null;
    }

    private static string? RepositoryRoot(DirectoryInfo? dir)
    {
        for (; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Stackfire.slnx")))
                return dir.FullName;
        }
        return null;
    }
}
