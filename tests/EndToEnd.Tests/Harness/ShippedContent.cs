using System.Text.Json;
using Stackfire.Engine.Content;

namespace Stackfire.EndToEnd.Tests.Harness;

/// <summary>
/// The values of the shipped scenes and templates that decide what a run stores: start-up timing, level
/// rewards, castle sizes and bonuses, upgrade prices. Read from the content files themselves, so the
/// expectations follow the content when it is retuned.
/// </summary>
internal sealed class ShippedContent
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private ShippedContent()
    {
        var startup = Load(Path.Combine(Resources.ScenesFolder, "Startup.json"));
        var splash = Fields(startup, "VideoPlayer");
        var loader = Fields(startup, "Corvanth.Lite.Bootstrap.SceneLoader");
        SplashSeconds = splash.GetProperty("Clip").GetProperty("Duration").GetDouble();
        ForcedStartSeconds = loader.GetProperty("_forceStartLoadingTime").GetDouble();
        ActivationWaitSeconds = loader.GetProperty("_sceneActivationWaitTimeAfterVideo").GetDouble();

        var game = Load(Path.Combine(Resources.ScenesFolder, "Game.json"));
        var flow = Fields(game, "GameManager");
        LevelRewards = [.. flow.GetProperty("LevelPaths").EnumerateArray().Select(p => LevelReward(p.GetString()!))];
        var castle = Fields(game, "CastleBuilder");
        CastleBlocks = [.. castle.GetProperty("CastlePaths").EnumerateArray().Select(p => CastleBlockCount(p.GetString()!))];
        CastleBonus = [.. castle.GetProperty("CastleBonus").EnumerateArray().Select(b => b.GetInt32())];
        StartingCoins = Fields(game, "PlayerController").TryGetProperty("PlayerCoinCount", out var coins) ? coins.GetInt32() : 0;
        UpgradeCosts = Fields(game, "PlayerCustomizationSystem").GetProperty("Properties").EnumerateArray()
            .ToDictionary(p => p.GetProperty("Id").GetString()!, p => p.GetProperty("Cost").EnumerateArray().Select(c => c.GetInt32()).ToArray());
    }

    public static ShippedContent Instance { get; } = new();

    /// <summary>Length of the splash video, seconds.</summary>
    public double SplashSeconds { get; }

    /// <summary>When loading starts if the video has not ended, seconds after start.</summary>
    public double ForcedStartSeconds { get; }

    /// <summary>Wait from the load start to the game scene's activation, seconds.</summary>
    public double ActivationWaitSeconds { get; }

    /// <summary>When the game scene starts loading behind the splash, seconds after the start-up scene's first frame.</summary>
    public double LoadStartSeconds => Math.Min(SplashSeconds, ForcedStartSeconds);

    /// <summary>Reward of each entry of the level list, in play order.</summary>
    public int[] LevelRewards { get; }

    /// <summary>Blocks of each entry of the castle list.</summary>
    public int[] CastleBlocks { get; }

    public int[] CastleBonus { get; }

    public int StartingCoins { get; }

    /// <summary>Price per level of each upgradeable property, by its id.</summary>
    public IReadOnlyDictionary<string, int[]> UpgradeCosts { get; }

    /// <summary>The reward of the level at a zero-based index; the level list repeats.</summary>
    public int RewardOf(int levelIndex) => LevelRewards[levelIndex % LevelRewards.Length];

    /// <summary>Coins spent to bring a property from level 0 to <paramref name="level"/>.</summary>
    public int SpentOn(string id, int level) => UpgradeCosts[id].Take(level).Sum();

    private static JsonElement Load(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path), s_options);
        return doc.RootElement.Clone();
    }

    private static int LevelReward(string resourcePath)
    {
        var root = Load(Path.Combine(Resources.ResourcesFolder, resourcePath + ".json")).GetProperty("object");
        foreach (var component in root.GetProperty("components").EnumerateArray())
        {
            if (component.GetProperty("type").GetString() == "LevelManager")
                return component.TryGetProperty("fields", out var f) && f.TryGetProperty("LevelReward", out var r) ? r.GetInt32() : 100;
        }
        throw new InvalidDataException($"{resourcePath} has no LevelManager");
    }

    /// <summary>The castle's blocks: every active object below the template's root.</summary>
    private static int CastleBlockCount(string resourcePath)
    {
        static int Below(JsonElement o) => !o.TryGetProperty("children", out var children) ? 0
            : children.EnumerateArray().Where(IsActive).Sum(c => 1 + Below(c));
        static bool IsActive(JsonElement o) => !o.TryGetProperty("active", out var a) || a.GetBoolean();
        return Below(Load(Path.Combine(Resources.ResourcesFolder, resourcePath + ".json")).GetProperty("object"));
    }

    /// <summary>The fields of the first component of <paramref name="type"/> anywhere in a scene file.</summary>
    private static JsonElement Fields(JsonElement scene, string type)
    {
        static IEnumerable<JsonElement> All(JsonElement o) =>
            new[] { o }.Concat(o.TryGetProperty("children", out var c) ? c.EnumerateArray().SelectMany(All) : []);
        foreach (var o in scene.GetProperty("objects").EnumerateArray().SelectMany(All))
        {
            if (!o.TryGetProperty("components", out var components))
                continue;
            foreach (var component in components.EnumerateArray())
            {
                if (component.GetProperty("type").GetString() == type)
                    return component.TryGetProperty("fields", out var f) ? f : default;
            }
        }
        throw new InvalidDataException($"no {type} in the scene");
    }
}
