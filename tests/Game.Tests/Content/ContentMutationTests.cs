using System.Text;
using Newtonsoft.Json.Linq;
using Stackfire.Engine;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Game.Tests.Content;

/// <summary>
/// The shipped content files, damaged the ways a bad edit or a torn copy damages them (bytes changed,
/// the text cut short, a brace deleted, a value of the wrong type, a member dropped), through the real
/// loaders with the game's types: each loads or fails with a <see cref="ContentException"/> that names
/// the file; no other exception escapes. Whatever the game trips over, the content check of that file finds
/// too. A fixed seed and a bounded count keep it repeatable and quick.
/// </summary>
public sealed class ContentMutationTests : IDisposable
{
    private const int Seed = 20261223;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stackfire-mutated-" + Guid.NewGuid().ToString("N"));

    public ContentMutationTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        Resources.ClearCache(_folder);
        Directory.Delete(_folder, recursive: true);
    }

    private static readonly string[] s_mutations = ["byte", "truncate", "brace", "type", "drop"];

    private static readonly byte[] s_jsonBytes = "{}[]\":,0-.eE\\ \u0000"u8.ToArray();

    private static readonly JToken[] s_wrongValues =
    [
        new JValue(-1), new JValue(123456789012345678L), new JRaw("123456789012345678901234567890"), new JValue(1e300), new JValue(0.5),
        new JValue(""), new JValue("../../etc/passwd"), new JValue("Levels/NoSuchLevel"), new JValue(true), JValue.CreateNull(),
        new JArray(), new JArray(1, 2), new JArray("a", JValue.CreateNull()), new JObject(), new JObject { ["object"] = "nowhere" },
    ];

    /// <summary>One damaged copy of <paramref name="text"/>, and what was done to it (for the failure message).</summary>
    private static (byte[] Bytes, string What) Mutate(string text, Random random)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var mutation = s_mutations[random.Next(s_mutations.Length)];
        switch (mutation)
        {
            case "byte":
                var count = random.Next(1, 4);
                var what = new StringBuilder("bytes changed at");
                for (var i = 0; i < count; i++)
                {
                    var at = random.Next(bytes.Length);
                    // Mostly bytes that matter to JSON, sometimes any byte (invalid UTF-8 included).
                    bytes[at] = random.Next(4) == 0 ? (byte)random.Next(256) : s_jsonBytes[random.Next(s_jsonBytes.Length)];
                    what.Append(' ').Append(at);
                }
                return (bytes, what.ToString());
            case "truncate":
                var cut = random.Next(bytes.Length);
                return (bytes[..cut], "cut at " + cut);
            case "brace":
                var braces = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] is (byte)'{' or (byte)'}' or (byte)'[' or (byte)']').ToArray();
                var gone = braces[random.Next(braces.Length)];
                return ([.. bytes[..gone], .. bytes[(gone + 1)..]], "brace deleted at " + gone);
            default:
                var root = (JContainer)JToken.Parse(text);
                var nodes = root.Descendants().Where(t => t is JValue or JContainer && t.Parent is JProperty or JArray).ToList();
                var node = nodes[random.Next(nodes.Count)];
                if (mutation == "drop" && node.Parent is JProperty member)
                {
                    member.Remove();
                    return (Encoding.UTF8.GetBytes(root.ToString()), "member dropped: " + member.Path);
                }
                var path = node.Path;
                node.Replace(s_wrongValues[random.Next(s_wrongValues.Length)].DeepClone());
                return (Encoding.UTF8.GetBytes(root.ToString()), "wrong value at " + path);
        }
    }

    private static IEnumerable<string> Files(string folder, string pattern = "*.json") =>
        Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>How many damaged copies loaded and how many failed with a content fault.</summary>
    private (int Loaded, int Faulted) _outcomes;

    /// <summary>
    /// Runs <paramref name="load"/> with a fresh runtime; a content fault must name <paramref name="file"/>, nothing else may
    /// escape. A fault the game meets, thrown or kept as the run's, must also be found by the content check of
    /// <paramref name="onDisk"/>, the damaged file.
    /// </summary>
    private void Expect(string file, string what, string onDisk, Action<Runtime> load)
    {
        using var log = Log.Capture();
        var runtime = new Runtime(new TestClock());
        try
        {
            load(runtime);
            if (runtime.ContentFault is { } kept)
            {
                AssertTheCheckFindsIt(onDisk, what, kept);
                _outcomes.Faulted++;
            }
            else
                _outcomes.Loaded++;
        }
        catch (ContentException ex)
        {
            Assert.True(ex.Message.StartsWith(file, StringComparison.Ordinal), $"{file} ({what}): the fault does not name the file: {ex.Message}");
            AssertTheCheckFindsIt(onDisk, what, ex);
            _outcomes.Faulted++;
        }
        catch (Exception ex)
        {
            Assert.Fail($"{file} ({what}): {ex.GetType().Name} escaped the loader: {ex}");
        }
        finally
        {
            runtime.Dispose();
        }
    }

    private static void AssertTheCheckFindsIt(string onDisk, string what, ContentException met)
    {
        var faults = ContentChecker.CheckFile(onDisk);
        Assert.True(faults.Count > 0, $"{onDisk} ({what}): the game meets \"{met.Message}\", the content check finds nothing");
    }

    [Fact]
    public void Templates_Damaged_LoadOrFailWithAContentFaultNamingTheFile()
    {
        var random = new Random(Seed);
        var files = Files(Resources.ResourcesFolder).Where(f => JObject.Parse(File.ReadAllText(f))["object"] is not null).ToList();
        Assert.True(files.Count >= 17, "the level, castle, projectile and effect templates");
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var name = Path.GetFileName(file);
            var onDisk = Path.Combine(_folder, name);
            void Load(Runtime runtime, byte[] bytes) => runtime.Instantiate(ObjectTemplate.Parse(Encoding.UTF8.GetString(bytes), name));
            ExpectLoads(name, runtime => Load(runtime, Encoding.UTF8.GetBytes(text)));
            // Building a level is the costly part; one damaged copy of each template keeps the test quick.
            for (var i = 0; i < 1; i++)
            {
                var (bytes, what) = Mutate(text, random);
                File.WriteAllBytes(onDisk, bytes);
                Expect(name, what, onDisk, runtime => Load(runtime, bytes));
            }
        }
        AssertBothOutcomes();
    }

    [Fact]
    public void SettingsAssets_Damaged_LoadOrFailWithAContentFaultNamingTheFile()
    {
        var random = new Random(Seed + 1);
        var source = Path.Combine(Resources.ResourcesFolder, "Corvanth");
        var target = Path.Combine(_folder, "Resources", "Corvanth");
        Directory.CreateDirectory(target);
        var files = Files(source).ToList();
        Assert.True(files.Count >= 7, "the framework's and analytics' settings assets and installers");
        using var root = Resources.UseRoot(_folder);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var copy = Path.Combine(target, Path.GetFileName(file));
            var path = "Corvanth/" + Path.GetFileNameWithoutExtension(file);
            File.WriteAllText(copy, text);
            Resources.ClearCache(_folder);
            ExpectLoads(path, _ => Assert.NotNull(Resources.LoadAsset(path)));
            for (var i = 0; i < 10; i++)
            {
                var (bytes, what) = Mutate(text, random);
                File.WriteAllBytes(copy, bytes);
                Resources.ClearCache(_folder);
                Expect("Resources/Corvanth/" + Path.GetFileName(file), what, copy, _ => Resources.LoadAsset(path));
            }
            File.Delete(copy);
        }
        AssertBothOutcomes();
    }

    [Fact]
    public void Scenes_Damaged_LoadOrFailWithAContentFaultNamingTheFile()
    {
        var random = new Random(Seed + 2);
        foreach (var scene in new[] { "Startup.json", "Game.json" })
        {
            var text = File.ReadAllText(Path.Combine(Resources.ScenesFolder, scene));
            var copy = Path.Combine(_folder, "Scenes", scene);
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            void Load(Runtime runtime)
            {
                runtime.Scenes.BuildList = BuildList.FromFiles(copy);
                var op = runtime.Scenes.LoadScene(0);
                runtime.Step();
                if (op.Error is { } error)
                    throw error;
            }
            File.WriteAllText(copy, text);
            ExpectLoads(scene, Load);
            for (var i = 0; i < 4; i++)
            {
                var (bytes, what) = Mutate(text, random);
                File.WriteAllBytes(copy, bytes);
                // Outside the assets folder a file is named by its full path.
                Expect(copy, what, copy, Load);
            }
        }
        AssertBothOutcomes();
    }

    /// <summary>The undamaged file loads through the same path: the harness itself is sound.</summary>
    private static void ExpectLoads(string file, Action<Runtime> load)
    {
        using var log = Log.Capture();
        using var runtime = new Runtime(new TestClock());
        var error = Record.Exception(() => load(runtime));
        Assert.True(error is null, $"the undamaged {file} does not load: {error}");
    }

    private void AssertBothOutcomes() =>
        Assert.True(_outcomes.Faulted > 0, $"no damaged copy was refused (loaded {_outcomes.Loaded}, faulted {_outcomes.Faulted})");
}
