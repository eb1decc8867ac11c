using System.Globalization;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Bench.Table;

/// <summary>
/// The benchmark's heavy level, built from the shipped Level10 and never listed in the game:
/// the same path, road and places of its block stacks, the gates and jump zones left out (so fire rate, spread
/// and time scale stay where the benchmark puts them), and every stack rebuilt from the level's own block as a
/// 4 × 4 column, the blocks shared out evenly, so the level holds exactly <see cref="Blocks"/> blocks.
/// </summary>
internal static class HeavyLevel
{
    public const int Blocks = 1000;
    private const string Source = "Levels/Level10";
    private const float BlockSize = 0.5f;
    private const int Footprint = 4;

    public static ObjectTemplate Build()
    {
        var file = JObject.Parse(File.ReadAllText(Path.Combine(Resources.ResourcesFolder, Source + ".json")));
        var content = ((JArray)file["object"]!["children"]!).OfType<JObject>().Single(c => (string?)c["name"] == "Content");
        var sets = new List<JArray>();
        foreach (var feature in ((JArray)content["children"]!).OfType<JObject>().ToList())
        {
            if (HasComponent(feature, "BlockSetController"))
                sets.Add((JArray)feature["children"]!);
            else
                feature.Remove();
        }
        if (sets.Count == 0)
            throw new InvalidOperationException($"{Source} has no block stacks to grow");
        // Each stack becomes a 4 x 4 column of the level's own block, as many layers high as its share needs.
        var serial = 0;
        for (var i = 0; i < sets.Count; i++)
        {
            var share = Blocks / sets.Count + (i < Blocks % sets.Count ? 1 : 0);
            var block = (JObject)sets[i][0]!;
            sets[i].Clear();
            for (var n = 0; n < share; n++)
            {
                var copy = (JObject)block.DeepClone();
                var layer = n / (Footprint * Footprint);
                var x = n % Footprint;
                var z = n / Footprint % Footprint;
                copy["name"] = "Block" + serial++.ToString(CultureInfo.InvariantCulture);
                copy["position"] = new JArray(
                    (x - (Footprint - 1) / 2f) * BlockSize,
                    BlockSize / 2 + layer * BlockSize,
                    (z - (Footprint - 1) / 2f) * BlockSize);
                sets[i].Add(copy);
            }
        }
        return ObjectTemplate.Parse(file.ToString(), "bench:HeavyLevel (Level10 with 1,000 blocks)");
    }

    private static bool HasComponent(JObject obj, string type) =>
        obj["components"] is JArray components && components.OfType<JObject>().Any(c => (string?)c["type"] == type);
}
