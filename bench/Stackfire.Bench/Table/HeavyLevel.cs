using System.Globalization;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;

namespace Stackfire.Bench.Table;

/// <summary>
/// The benchmark's heavy level, built from the longest shipped level (Level10) and never listed in the game:
/// the same path, road and block stacks, the gates and jump zones left out (so fire rate, spread and time scale
/// stay where the benchmark puts them), and every stack grown layer by layer, a copy of its top layer at a
/// time and in turn, until the level holds exactly <see cref="Blocks"/> blocks.
/// </summary>
internal static class HeavyLevel
{
    public const int Blocks = 1000;
    private const string Source = "Levels/Level10";
    private const float BlockSize = 0.5f;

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
        var count = sets.Sum(s => s.Count);
        if (count > Blocks)
            throw new InvalidOperationException($"{Source} already holds {count} blocks, more than the heavy level's {Blocks}");
        var serial = 0;
        while (count < Blocks)
        {
            foreach (var set in sets)
            {
                var top = set.OfType<JObject>().Max(Height);
                foreach (var block in set.OfType<JObject>().Where(b => MathF.Abs(Height(b) - top) < 1e-3f).ToList())
                {
                    if (count == Blocks)
                        break;
                    var copy = (JObject)block.DeepClone();
                    copy["name"] = "Heavy" + serial++.ToString(CultureInfo.InvariantCulture);
                    copy["position"]![1] = top + BlockSize;
                    set.Add(copy);
                    count++;
                }
                if (count == Blocks)
                    break;
            }
        }
        return ObjectTemplate.Parse(file.ToString(), "bench:HeavyLevel (Level10 with 1,000 blocks)");
    }

    private static float Height(JObject block) => (float)block["position"]![1]!;

    private static bool HasComponent(JObject obj, string type) =>
        obj["components"] is JArray components && components.OfType<JObject>().Any(c => (string?)c["type"] == type);
}
