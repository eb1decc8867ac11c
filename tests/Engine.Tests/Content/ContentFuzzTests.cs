/*
 * Builds random JSON from small generators and feeds it to the template, scene and settings
 * loaders. The generators stack up: leaves make values, values make field sets, those make
 * component entries and scene objects, and Text turns the finished tree into file text. Each test
 * passes its sampled text to a loader inside Expect, which sets up the content root and a fresh
 * runtime and lets only a ContentException through as an acceptable failure. Static fields
 * initialise in the order they are written, so a generator must stay below the ones it uses.
 */
using System.Numerics;
using CsCheck;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.Content;

/// <summary>
/// Generated content (templates, scenes and settings assets whose structure, field names and values are
/// drawn at random, sometimes cut short) through the loaders: each either loads or fails with a
/// <see cref="ContentException"/> whose message starts with the file's name. No other exception may
/// escape. Fixed seed and bounded counts, so a run is repeatable and quick.
/// </summary>
public sealed class ContentFuzzTests : IDisposable
{
    private const string Seed = "0N0XIzNsQ0O2";
    /// <summary>
    /// Templates and settings assets get 400 samples each; scenes get half, 200.
    /// </summary>
    private const int Iterations = 400;

    private readonly TempAssets _assets = new();

    public ContentFuzzTests()
    {
        // These two files make "Fuzz/Valid" and "Fuzz/Settings" in s_strings resolve, so generated
        // references can succeed as well as fail.
        _assets.Template("Fuzz/Valid", """{ "name": "Valid", "components": [ { "type": "BindProbe" } ] }""");
        _assets.Write("Resources/Fuzz/Settings.json", """{ "type": "ProbeSettings", "fields": { "Speed": 1 } }""");
    }

    public void Dispose() => _assets.Dispose();

    /// <summary>
    /// Reflection supplies BindProbe's public fields, so a field added there is drawn without a
    /// change here. The names after it are added by hand, the empty name among them.
    /// </summary>
    private static readonly string[] s_fieldNames =
    [
        .. typeof(BindProbe).GetFields().Select(f => f.Name), "Property", "_hidden", "_notAuthored", "Hidden", "NoSuchField", "",
    ];

    /// <summary>
    /// Besides references that resolve, these include paths that climb out of the folder or are
    /// absolute, an embedded NUL and a lone surrogate. The surrogate reaches the template parser as
    /// it is, but UTF-8 encoding replaces it with U+FFFD in the tests that write a file.
    /// </summary>
    private static readonly string[] s_strings =
    [
        "Fuzz/Valid", "Fuzz/Settings", "Fuzz/Missing", "Root", "Root/Child", "Child", "../escape", "/etc/passwd", "C:\\x", "",
        "BindProbe", "Press", "PressWith", "Single", "Additive", "#ff00ff", "#12", "a\u0000b", "\uD800", "Root/Root/Root",
    ];

    /// <summary>
    /// JRaw writes its 30 digits unchanged, giving an integer far beyond the 19 digits of the
    /// largest long. The constant tokens can be drawn repeatedly because Json.NET copies a token
    /// that already has a parent when it is added elsewhere.
    /// </summary>
    private static readonly Gen<JToken> s_leaf = Gen.OneOf<JToken>(
        Gen.Int.Select(i => (JToken)new JValue(i)),
        Gen.Long.Select(l => (JToken)new JValue(l)),
        Gen.Double.Select(d => (JToken)new JValue(d)),
        Gen.OneOfConst<JToken>(new JValue(1e300), new JValue(-0.0), new JValue(double.NaN), new JValue(double.PositiveInfinity), new JRaw("123456789012345678901234567890")),
        Gen.Bool.Select(b => (JToken)new JValue(b)),
        Gen.OneOfConst(s_strings).Select(s => (JToken)new JValue(s)),
        Gen.String[0, 8].Select(s => (JToken)new JValue(s)),
        Gen.Const<JToken>(JValue.CreateNull()));

    /// <summary>
    /// From depth 3 on only leaves are drawn, which ends the recursion. Above that the weights 5, 2
    /// and 1 make 5 in 8 values a leaf, 2 in 8 an array and 1 in 8 an object.
    /// </summary>
    private static readonly Gen<JToken> s_value = Gen.Recursive<JToken>((depth, self) =>
        depth >= 3
            ? s_leaf
            : Gen.Frequency(
                (5, s_leaf),
                (2, self.Array[0, 4].Select(items => (JToken)new JArray(items))),
                (1, Gen.Select(Gen.OneOfConst(s_fieldNames), self).Array[0, 3].Select(Object))));

    private static JToken Object((string Name, JToken Value)[] members)
    {
        var obj = new JObject();
        // Names may repeat in the drawn members. Assigning through the indexer keeps the last
        // value, where Add would throw on the second.
        foreach (var (name, value) in members)
            obj[name] = value;
        return obj;
    }

    /// <summary>
    /// Six times in seven this is an object with known or near-known names; otherwise it is any
    /// value, so loaders also meet "fields" that is not an object.
    /// </summary>
    private static readonly Gen<JToken> s_fields =
        Gen.Frequency((6, Gen.Select(Gen.OneOfConst(s_fieldNames), s_value).Array[0, 6].Select(Object)), (1, s_value));

    /// <summary>
    /// BindProbe is listed twice to be drawn two times in seven, so that enough samples get as far
    /// as binding fields.
    /// </summary>
    private static readonly Gen<JToken> s_componentEntry =
        Gen.Select(Gen.OneOfConst<JToken>("BindProbe", "BindProbe", "Transform", "NoSuchType", "", 5, JValue.CreateNull()), s_fields,
            (type, fields) => (JToken)new JObject { ["type"] = type, ["fields"] = fields });

    /// <summary>
    /// Weights favour well-formed objects so that many samples get past the first check, and
    /// children stop at depth 2 to keep trees small.
    /// </summary>
    private static readonly Gen<JToken> s_sceneObjectEntry = Gen.Recursive<JToken>((depth, self) =>
        Gen.Select(
            Gen.Frequency((6, Gen.OneOfConst<JToken>("Root", "Child", "Other")), (1, s_leaf)),
            Gen.Frequency((4, Gen.Const((JToken?)null)), (1, s_value.Select(v => (JToken?)v))),
            Gen.Frequency((4, s_componentEntry.Array[0, 3].Select(c => (JToken)new JArray(c))), (1, s_value)),
            depth >= 2 ? Gen.Const((JToken?)null) : self.Array[0, 3].Select(c => (JToken?)new JArray(c)),
            Gen.OneOfConst("position", "rotation", "scale", "layer", "tag", "active", "unknown"),
            (name, extra, components, children, extraKey) =>
            {
                var obj = new JObject { ["name"] = name, ["components"] = components };
                // A C# null means the key is left out, about four times in five. A drawn JSON null
                // is a JValue, not a C# null, and is written under the key.
                if (extra is not null)
                    obj[extraKey] = extra;
                if (children is not null)
                    obj["children"] = children;
                return (JToken)obj;
            }));

    /// <summary>The text of a content file, sometimes cut at a random point as a torn copy would be.</summary>
    private static Gen<string> Text(Gen<JToken> file) =>
        Gen.Select(file, Gen.Int[0, 9], Gen.Double.Unit, (token, cut, at) =>
        {
            var text = token.ToString(Formatting.None);
            // One draw in ten, when cut is 0, shortens the text: 40 characters with at = 0.5 keep
            // the first 20, and at = 0 leaves an empty file.
            return cut == 0 ? text[..(int)(text.Length * at)] : text;
        });

    /// <summary>
    /// One time in nine the whole file is an arbitrary value, which may not even be an object.
    /// </summary>
    private static readonly Gen<string> s_templateText = Text(Gen.Frequency(
        (8, s_sceneObjectEntry.Select(o => (JToken)new JObject { ["object"] = o })),
        (1, s_value)));

    private static readonly Gen<string> s_sceneText = Text(Gen.Select(
        Gen.Frequency((6, s_sceneObjectEntry.Array[0, 3].Select(o => (JToken)new JArray(o))), (1, s_value)),
        Gen.Frequency((4, Gen.Const((JToken?)null)), (1, s_value.Select(v => (JToken?)v))),
        (objects, extra) =>
        {
            var scene = new JObject { ["name"] = "Fuzz", ["objects"] = objects };
            if (extra is not null)
                scene["installers"] = extra;
            return (JToken)scene;
        }));

    private static readonly Gen<string> s_assetText = Text(Gen.Select(
        Gen.Frequency((6, Gen.OneOfConst<JToken>("ProbeSettings")), (1, s_leaf)),
        s_fields,
        (type, fields) => (JToken)new JObject { ["type"] = type, ["fields"] = fields }));

    /// <summary>Runs <paramref name="load"/> on this test's assets with a fresh runtime; only a named content fault may come out.</summary>
    private void Expect(string file, Action<Runtime> load)
    {
        using var root = Resources.UseRoot(_assets.Folder);
        using var log = Log.Capture();
        // Taken before the new runtime is created, so that the finally block can put back the one
        // that was current. It runs on failure too, so one sample cannot leave its runtime behind
        // for the next.
        var previous = Runtime.Current;
        var runtime = new Runtime(new TestClock());
        try
        {
            load(runtime);
        }
        catch (ContentException ex)
        {
            Assert.StartsWith(file, ex.Message, StringComparison.Ordinal);
            // The message needs at least three characters after the name, so a name followed only
            // by a short separator fails. For "fuzz-template", 13 characters long, that means 16
            // or more.
            Assert.True(ex.Message.Length > file.Length + 2, "the fault says what is wrong: " + ex.Message);
        }
        finally
        {
            runtime.Dispose();
            Runtime.RestoreCurrent(previous);
        }
    }

    [Fact]
    public void Templates_Generated_LoadOrFailWithAContentFault()
    {
        s_templateText.Sample(text => Expect("fuzz-template", runtime =>
        {
            var template = ObjectTemplate.Parse(text, "fuzz-template");
            runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            // The step stays inside Expect, so an exception raised only once the runtime advances
            // is judged by the same rule.
            runtime.Step();
        }), seed: Seed, iter: Iterations, threads: 1);
    }

    [Fact]
    public void Scenes_Generated_LoadOrFailWithAContentFault()
    {
        var file = _assets.Write("Scenes/Fuzz.json", "{}");
        s_sceneText.Sample(text =>
        {
            // Every sample overwrites the same file, so the run must stay on one thread or a
            // sample could load another's text.
            File.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(text));
            Expect("Scenes/Fuzz.json", runtime =>
            {
                runtime.Scenes.BuildList = BuildList.FromFiles(file);
                var op = runtime.Scenes.LoadScene(0);
                runtime.Step();
                Assert.True(op.IsDone);
                // A failed load is stored on the operation, which must still be done after one
                // step. Throwing the error here hands it to the catch in Expect, where its type
                // and message are checked.
                if (op.Error is { } error)
                    throw error;
            });
        }, seed: Seed, iter: Iterations / 2, threads: 1);
    }

    [Fact]
    public void SettingsAssets_Generated_LoadOrFailWithAContentFault()
    {
        var file = _assets.Write("Resources/Fuzz/Asset.json", "{}");
        s_assetText.Sample(text =>
        {
            File.WriteAllBytes(file, System.Text.Encoding.UTF8.GetBytes(text));
            // The asset path is the same for each sample, so without clearing the cache a load
            // could return an earlier sample's result and never read the new text.
            Resources.ClearCache(_assets.Folder);
            // The fault must begin with the loaded asset's own file, even when the bad value is a
            // reference to something else such as "Fuzz/Missing".
            Expect("Resources/Fuzz/Asset.json", _ => Resources.LoadAsset("Fuzz/Asset"));
        }, seed: Seed, iter: Iterations, threads: 1);
    }
}
