/*
 * Writes JSON templates and settings into a temporary assets folder, loads them through Resources,
 * instantiates them, and checks what ends up on the BindProbe components. Two kinds of failure are
 * kept apart. Bad content in a template raises a ContentException whose Fault names the file,
 * object, component and field, while a path asked of Resources that leads nowhere, or a sound that
 * cannot be read, gives null and a logged warning. Files have to be written before the load that
 * needs them, and log capture has to start before the call whose warnings are counted.
 */
using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Content;

public sealed class BinderTests : IDisposable
{
    private readonly TempAssets _assets = new();
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose()
    {
        // The runtime goes first, so the files outlive the objects that were built from them.
        _runtime.Dispose();
        _assets.Dispose();
    }

    /// <summary>
    /// Wraps the fields in an object called Root with a single BindProbe, which is why paths in the
    /// tests start with "Root/". The text goes in unchecked, so it must be a whole JSON object, and
    /// it may hold bad values on purpose.
    /// </summary>
    private static string Probe(string fields) =>
        "{ \"name\": \"Root\", \"components\": [ { \"type\": \"BindProbe\", \"fields\": " + fields + " } ] }";

    /// <summary>
    /// Goes the whole way from text to live object: writes the template, loads it by its path under
    /// Resources without the extension, and places a copy at the origin.
    /// </summary>
    private SceneObject Make(string objectJson, string path = "Probe")
    {
        _assets.Template(path, objectJson);
        var template = Resources.LoadTemplate(path)!;
        return _runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    [Fact]
    public void Bind_FieldsLeftOut_KeepConstructorDefaults()
    {
        // Count is the one field given. The rest must keep what BindProbe set for itself, not fall
        // back to zero or null.
        var probe = Make(Probe("{ \"Count\": 5 }")).GetComponent<BindProbe>()!;

        Assert.Equal(5, probe.Count);
        Assert.Equal(1.5f, probe.Speed);
        Assert.Equal("unset", probe.Label);
        Assert.Equal(ProbeMode.Additive, probe.Mode);
        Assert.Equal(new Vector3(1, 2, 3), probe.Offset);
        Assert.Equal([1, 2], probe.Steps);
        Assert.Equal("default label", probe.Record.Label);
        Assert.Equal(9f, probe.Hidden);
        Assert.Equal(11, probe.Property);
    }

    [Fact]
    public void Bind_EveryValueKind_IsRead()
    {
        // Must be written before Make, because the "Settings" field below is resolved to this file
        // while the template is bound.
        _assets.Write("Resources/Settings/Probe.json", """{ "type": "ProbeSettings", "fields": { "Speed": 8 } }""");
        // Target, TargetTransform and Peer hold the same path; the type of the field decides
        // whether the object, its transform or its component is bound. "_hidden" is given under
        // its own name and read back through Hidden.
        var root = Make("""
            { "name": "Root", "tag": "Player", "layer": "block", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [ { "type": "BindProbe", "fields": {
                "Count": 4, "Speed": 0.25, "Label": "hello", "Flag": true, "Mode": "Single",
                "Offset": [4, 5, 6], "Turn": [0, 180, 0], "Tint": "#FF000080",
                "Steps": [3, 4, 5], "Points": [[1, 0, 0], [0, 1, 0]],
                "Record": { "Label": "nested" }, "Pair": { "Key": "k", "Weight": 0.5 },
                "Scores": { "x": 1, "y": 2 }, "_hidden": 1.25, "Property": 12,
                "Target": "Root/Child", "TargetTransform": "Root/Child", "Peer": "Root/Child",
                "Settings": "Settings/Probe"
              } } ],
              "children": [ { "name": "Child", "active": false, "components": [ { "type": "BindProbe", "fields": { "Tint": [0, 1, 0] } } ] } ] }
            """);
        var p = root.GetComponent<BindProbe>()!;
        // The child is inactive, yet it is found both here and by the three references.
        var child = root.Transform.Find("Child")!.SceneObject;

        Assert.Equal(("Player", Layers.NameToLayer("block")), (root.Tag, root.Layer));
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal((4, 0.25f, "hello", true, ProbeMode.Single), (p.Count, p.Speed, p.Label, p.Flag, p.Mode));
        Assert.Equal(new Vector3(4, 5, 6), p.Offset);
        // Rotations are written as angles in degrees but held as a quaternion, so the way back is
        // compared to two decimals.
        Assert.Equal(180f, Rotations.ToEuler(p.Turn).Y, 2);
        // The last pair of hex digits is alpha: 80 is 128 of 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal([3, 4, 5], p.Steps);
        Assert.Equal([Vector3.UnitX, Vector3.UnitY], p.Points);
        // The nested record gives a Label alone, so its Count keeps the default 7: defaults
        // survive inside records too.
        Assert.Equal(("nested", 7), (p.Record.Label, p.Record.Count));
        Assert.Equal(new ProbePair("k", 0.5f), p.Pair);
        Assert.Equal(2, p.Scores["y"]);
        Assert.Equal((1.25f, 12), (p.Hidden, p.Property));
        Assert.Same(child, p.Target);
        Assert.Same(child.Transform, p.TargetTransform);
        Assert.Same(child.GetComponent<BindProbe>(), p.Peer);
        // A colour of three numbers gets alpha 1.
        Assert.Equal(new Color(0, 1, 0, 1), child.GetComponent<BindProbe>()!.Tint);
        Assert.False(child.ActiveSelf);
        Assert.Equal(8f, p.Settings!.Speed);
        // Names is not in the settings file, so settings keep their defaults just as components
        // do.
        Assert.Equal(["a", "b"], p.Settings.Names);
    }

    [Fact]
    public void Instantiate_TwoCopies_ReferencesResolveInsideEachCopy()
    {
        // Splices a child into the helper's text at its closing "] }". Replace changes each match,
        // so this works because the fields given here hold no "] }" of their own.
        _assets.Template("Pair", Probe("{ \"Target\": \"Root/Child\" }").Replace("] }", "], \"children\": [ { \"name\": \"Child\" } ] }", StringComparison.Ordinal));
        var template = Resources.LoadTemplate("Pair")!;

        var a = _runtime.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = _runtime.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);

        // Both copies come from one loaded template, so a path resolved once and shared would
        // point one copy at the other's child.
        Assert.Same(a.Transform.Find("Child")!.SceneObject, a.GetComponent<BindProbe>()!.Target);
        Assert.Same(b.Transform.Find("Child")!.SceneObject, b.GetComponent<BindProbe>()!.Target);
        Assert.Equal(new Vector3(2, 0, 0), b.Transform.Position);
    }

    [Fact]
    public void Instantiate_UnderParent_PlacesInWorldAndBindsBeforeCreation()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        _assets.Template("P", Probe("{ \"Label\": \"bound\" }"));

        // The position is in world space even with a parent: world x 1 under a parent at 10 is
        // local x 1 - 10 = -9.
        var o = _runtime.Instantiate(Resources.LoadTemplate("P")!, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        var p = o.GetComponent<BindProbe>()!;
        _runtime.Step();

        Assert.Same(parent, o.Parent);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(new Vector3(-9, 2, 3), o.Transform.LocalPosition);
        // The label was noted during creation, so seeing "bound" shows that fields are filled in
        // before the component's create call.
        Assert.Equal("bound", p.LabelAtCreate);
        Assert.Equal(["create", "enable", "first"], p.Calls);
    }

    [Fact]
    public void ClickBinding_WithAndWithoutArgument_CallsTheNamedMethod()
    {
        // The button comes before the BindProbe it targets, so the binding must not depend on its
        // target having been made earlier.
        _assets.Template("Button", """
            { "name": "B", "components": [ { "type": "UIButton", "fields": { "Bindings": [ { "target": "B", "component": "BindProbe", "method": "PressWith", "argument": 9 } ] } },
                                           { "type": "BindProbe" } ] }
            """);
        var root = Make("""
            { "name": "Root", "components": [ { "type": "BindProbe", "fields": { "OnClick": [
                { "target": "Root/Panel", "component": "BindProbe", "method": "Press" },
                { "target": "Root/Panel", "component": "BindProbe", "method": "PressWith", "argument": 3 } ] } } ],
              "children": [ { "name": "Panel", "components": [ { "type": "BindProbe" } ] } ] }
            """);
        var button = root.GetComponent<BindProbe>()!;
        var panel = root.Transform.Find("Panel")!.SceneObject.GetComponent<BindProbe>()!;
        // Drops the calls recorded while the object was being made, so that the exact list below
        // holds the presses alone.
        panel.Calls.Clear();

        foreach (var binding in button.OnClick)
            binding.Invoke();
        var clicked = _runtime.Instantiate(Resources.LoadTemplate("Button")!);
        clicked.GetComponent<UIButton>()!.Click();

        Assert.Equal(["press", "press 3"], panel.Calls);
        // This copy's list was not cleared, so the press is looked for among its creation calls.
        Assert.Contains("press 9", clicked.GetComponent<BindProbe>()!.Calls);
    }

    /// <summary>
    /// The second value is the path the fault must report: nested fields are joined by dots and
    /// array entries counted from 0, as in "Record.Lable" and "Steps[1]". 1e999 is too large for a
    /// double and is found as Infinity, while 1e300 is a finite double but too large for a float,
    /// so both are refused for Speed.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // fields JSON, field named, words the message must hold
        { "{ \"Count\": \"three\" }", "Count", "expected a whole number (Int32), found string \"three\"" },
        { "{ \"Mode\": \"Sideways\" }", "Mode", "expected one of Single, Additive (ProbeMode)" },
        { "{ \"Offset\": [1, 2] }", "Offset", "expected a vector [x, y, z], found an array of 2" },
        { "{ \"Tint\": \"red\" }", "Tint", "expected a colour" },
        { "{ \"Speedy\": 2 }", "Speedy", "unknown field of BindProbe" },
        { "{ \"_notAuthored\": 2 }", "_notAuthored", "unknown field of BindProbe" },
        { "{ \"Target\": \"Root/Nobody\" }", "Target", "expected an object path inside this file, found \"Root/Nobody\"" },
        { "{ \"Spawn\": \"Missing/Template\" }", "Spawn", "names no file" },
        { "{ \"Settings\": \"../outside\" }", "Settings", "expected a resource path inside Resources/" },
        { "{ \"Record\": { \"Lable\": \"x\" } }", "Record.Lable", "unknown field of ProbeRecord" },
        { "{ \"Steps\": [1, \"x\"] }", "Steps[1]", "expected a whole number" },
        { "{ \"OnClick\": [ { \"target\": \"Root\", \"component\": \"BindProbe\", \"method\": \"Nope\" } ] }", "OnClick[0].method", "named 'Nope' on BindProbe" },
        // Numbers that are not finite reach the physics and the layout as faults far from the file.
        { "{ \"Speed\": NaN }", "Speed", "found number NaN, which is not a finite Single" },
        { "{ \"Speed\": 1e999 }", "Speed", "found number Infinity, which is not a finite Single" },
        { "{ \"Speed\": -Infinity }", "Speed", "found number -Infinity, which is not a finite Single" },
        { "{ \"Speed\": 1e300 }", "Speed", "which is not a finite Single" },
        { "{ \"Offset\": [1, NaN, 3] }", "Offset", "found number NaN at [1], which is not a finite number" },
        { "{ \"Tint\": [1, 1, Infinity] }", "Tint", "at [2], which is not a finite number" },
        { "{ \"Pair\": { \"Key\": \"k\", \"Weight\": NaN } }", "Pair.Weight", "which is not a finite Single" },
        // Paths a component loads later are held to a template field's rules when the file loads.
        { "{ \"Levels\": [\"Things/L\", \"../Scenes/Game\"] }", "Levels[1]", "expected a resource path inside Resources/ (no '..', not rooted), found \"../Scenes/Game\"" },
        { "{ \"Levels\": [\"/etc/passwd\"] }", "Levels[0]", "expected a resource path inside Resources/" },
        { "{ \"Levels\": [\"Things/L\", \"Things/Missing\"] }", "Levels[1]", "found \"Things/Missing\", which names no file" },
        { "{ \"Levels\": [null] }", "Levels[0]", "expected the resource path of a template, found null" },
        { "{ \"Level\": \"C:\\\\x\" }", "Level", "expected a resource path inside Resources/" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Instantiate_MalformedField_NamesFileObjectComponentFieldAndExpectation(string fields, string field, string expected)
    {
        // The rows that list "Things/L" need it to exist, so that their first entry passes and the
        // fault falls on the second.
        _assets.Template("Things/L", """{ "name": "L" }""");
        _assets.Template("Bad", Probe(fields));

        // Loading and instantiating are both inside the call, so a row may fail at either stage.
        var ex = Assert.Throws<ContentException>(() => _runtime.Instantiate(Resources.LoadTemplate("Bad")!, Vector3.Zero, Quaternion.Identity));

        Assert.Equal(("Resources/Bad.json", "Root", "BindProbe", field), (ex.Fault.File, ex.Fault.ObjectPath, ex.Fault.Component, ex.Fault.Field));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The message opens with the same parts in a fixed order, such as "Resources/Bad.json:
        // object 'Root', component BindProbe, field 'Count': ".
        Assert.StartsWith("Resources/Bad.json: object 'Root', component BindProbe, field '" + field + "': ", ex.Message, StringComparison.Ordinal);
        // A failed instantiate must leave no half-built object behind in the scene.
        Assert.Empty(_runtime.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Peer_OnObjectWithoutThatComponent_IsAFault()
    {
        // The path itself is good and leads to Plain; what is missing is the component that the
        // field's type asks for.
        _assets.Template("Bad", """{ "name": "Root", "components": [ { "type": "BindProbe", "fields": { "Peer": "Root/Plain" } } ], "children": [ { "name": "Plain" } ] }""");

        var ex = Assert.Throws<ContentException>(() => _runtime.Instantiate(Resources.LoadTemplate("Bad")!));

        Assert.Contains("expected a BindProbe on 'Root/Plain', found none there", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadTemplate_BadJson_NamesFileAndLine()
    {
        _assets.Write("Resources/Broken.json", "{ \"object\": { \"name\": \"Root\",\n  \"components\": [ } }");

        var ex = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Broken"));

        Assert.Equal("Resources/Broken.json", ex.Fault.File);
        Assert.Contains("expected valid JSON", ex.Message, StringComparison.Ordinal);
        Assert.Contains("line 2", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Bind_TemplatePathsThatNameTemplates_AreSet()
    {
        _assets.Template("Things/L", """{ "name": "L" }""");
        // The same path a thousand times: each entry must be accepted and kept, repeats included.
        var paths = string.Join(", ", Enumerable.Repeat("\"Things/L\"", 1000));

        var probe = Make(Probe("{ \"Levels\": [" + paths + "], \"Level\": \"Things/L\" }")).GetComponent<BindProbe>()!;

        Assert.Equal(1000, probe.Levels.Length);
        Assert.Equal("Things/L", probe.Level);
    }

    [Theory]
    [InlineData(30, false)]
    [InlineData(40, true)]
    public void LoadTemplate_NestedDeeperThanTheReaderAllows_IsAFaultSayingHowDeep(int children, bool fault)
    {
        var nested = "{ \"name\": \"N\" }";
        // Builds from the innermost object outwards. The outer object and the root make 2 levels
        // and each generation adds 2, so 30 gives 62 and 40 gives 82. MaxDepth has to lie between
        // them, so a change to it may need new counts here.
        for (var i = 0; i < children; i++)
            nested = "{ \"name\": \"N\", \"children\": [ " + nested + " ] }";
        _assets.Write("Resources/Deep.json", "{ \"object\": " + nested + " }");

        // Recorded instead of asserted, because one case expects an exception and the other none.
        var error = Record.Exception(() => Resources.LoadTemplate("Deep"));

        // Each generation of children is two levels of JSON (the object and its "children" array).
        if (!fault)
        {
            Assert.Null(error);
            return;
        }
        var ex = Assert.IsType<ContentException>(error);
        Assert.Equal("Resources/Deep.json", ex.Fault.File);
        // The text has no line breaks, so the line is 1; the position is left open by ending the
        // match before it.
        Assert.StartsWith($"expected objects and arrays nested at most {ContentReader.MaxDepth} deep, found deeper nesting (line 1, position ", ex.Fault.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadTemplate_UnknownComponentType_NamesObjectAndType()
    {
        _assets.Write("Resources/Unknown.json", """{ "object": { "name": "Root", "children": [ { "name": "Kid", "components": [ { "type": "NoSuchThing" } ] } ] } }""");

        // An unknown type is found by the load itself, and the fault gives the path down to the
        // nested object.
        var ex = Assert.Throws<ContentException>(() => Resources.LoadTemplate("Unknown"));

        Assert.Equal(("Root/Kid", "NoSuchThing", "type"), (ex.Fault.ObjectPath, ex.Fault.Component, ex.Fault.Field));
        Assert.Contains("unknown type 'NoSuchThing'", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resources_UnknownPath_GivesNullAndAWarning()
    {
        // Capture starts before the three loads so that their warnings are in it.
        using var log = Log.Capture();

        Assert.Null(Resources.LoadTemplate("Levels/Nowhere"));
        Assert.Null(Resources.Load<ProbeSettings>("Levels/Nowhere"));
        Assert.Null(Resources.LoadBytes("Sounds/Nowhere"));

        // One warning for each call: the second request for "Levels/Nowhere" warns again although
        // the path has failed before.
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count(t => t.Contains("\"Levels/Nowhere\"", StringComparison.Ordinal) || t.Contains("\"Sounds/Nowhere\"", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("/etc/passwd")]
    [InlineData("Levels/../../x")]
    [InlineData("")]
    public void Resources_PathLeavingTheFolder_IsRefused(string path)
    {
        // Lies beside the Resources folder, where "../secrets" would lead. A null result then
        // means the path was refused, not that there was nothing to find.
        _assets.Write("secrets.json", """{ "type": "ProbeSettings" }""");
        using var log = Log.Capture();

        Assert.Null(Resources.Load<ProbeSettings>(path));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void Resources_Load_CachesOneInstanceAndChecksTheType()
    {
        // The type is given by its full name here, where other tests use the short one. "Next"
        // points back at this same file, which comes out right if the instance being loaded is
        // found again instead of loaded anew.
        _assets.Write("Resources/Corvanth/Probe.json", """{ "type": "Stackfire.Engine.Tests.Content.ProbeSettings", "fields": { "Names": ["x"], "Next": "Corvanth/Probe" } }""");
        _assets.Write("Resources/Sounds/Hit.wav", "RIFF");

        var a = Resources.Load<ProbeSettings>("Corvanth/Probe")!;

        Assert.Same(a, Resources.Load<ProbeSettings>("Corvanth/Probe"));
        Assert.Same(a, a.Next);
        Assert.Equal(["x"], a.Names);
        Assert.Equal(2.5f, a.Speed);
        Assert.Equal("Corvanth/Probe", a.ResourcePath);
        // The bytes are found without giving the extension, and come back as they are in the file.
        Assert.Equal("RIFF"u8.ToArray(), Resources.LoadBytes("Sounds/Hit"));
        using var log = Log.Capture();
        // The path is good and already cached, but it holds another type, which gives null and a
        // warning instead of a failed cast.
        Assert.Null(Resources.Load<OtherSettings>("Corvanth/Probe"));
        Assert.Single(log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Exists to be the wrong type to ask for in the test above.
    /// </summary>
    public sealed class OtherSettings : SettingsAsset;

    [Fact]
    public void ResourceTypeWithItsOwnLoader_IsBoundFromAResourcePathAndCached()
    {
        // A 44-byte header and 4 bytes of data, which is two 16-bit mono samples; hence the
        // FrameCount of 2 below.
        var wav = new byte[44 + 4];
        "RIFF"u8.CopyTo(wav);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        // The fmt fields by offset: body size at 16, format at 20, channels at 22, rate at 24,
        // bytes per second at 28 (8000 * 2 = 16000), bytes per frame at 32 and bits at 34.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 8000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), 16000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), 4);
        // The folder has to be made first, since WriteAllBytes does not create it.
        Directory.CreateDirectory(Path.Combine(_assets.Folder, "Resources", "Sounds"));
        File.WriteAllBytes(Path.Combine(_assets.Folder, "Resources", "Sounds", "Beep.wav"), wav);
        _assets.Template("Speaker", """{ "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "Clip": "Sounds/Beep", "PlayOnCreate": false } } ] }""");

        var a = _runtime.Instantiate(Resources.LoadTemplate("Speaker")!).GetComponent<Stackfire.Engine.Audio.AudioSource>()!;
        var b = _runtime.Instantiate(Resources.LoadTemplate("Speaker")!).GetComponent<Stackfire.Engine.Audio.AudioSource>()!;

        // The clip takes its name from the file, without folder or extension.
        Assert.Equal(("Beep", 8000, 2), (a.Clip!.Name, a.Clip.SampleRate, a.Clip.FrameCount));
        // The two speakers share one clip, and a direct load gives that same one, so binding and
        // Resources use a common cache.
        Assert.Same(a.Clip, b.Clip);
        Assert.Same(a.Clip, Resources.Load<Stackfire.Engine.Audio.AudioClip>("Sounds/Beep"));
    }

    [Theory]
    [InlineData("RIFF and then nothing a sound needs")]
    [InlineData("")]
    public void ResourceTypeWithItsOwnLoader_FileItCannotRead_BindsNothingWithOneWarningNamingTheFile(string bytes)
    {
        _assets.Write("Resources/Sounds/Bad.wav", bytes);
        _assets.Template("Speaker", """{ "name": "Speaker", "components": [ { "type": "AudioSource", "fields": { "Clip": "Sounds/Bad", "PlayOnCreate": false } } ] }""");
        using var log = Log.Capture();

        // A sound that cannot be read does not stop the object from being made, unlike a malformed
        // field, which throws.
        var a = _runtime.Instantiate(Resources.LoadTemplate("Speaker")!).GetComponent<Stackfire.Engine.Audio.AudioSource>()!;
        var b = _runtime.Instantiate(Resources.LoadTemplate("Speaker")!).GetComponent<Stackfire.Engine.Audio.AudioSource>()!;

        Assert.Null(a.Clip);
        Assert.Null(b.Clip);
        Assert.Null(Resources.Load<Stackfire.Engine.Audio.AudioClip>("Sounds/Bad"));
        // Three requests for the file but a single warning, so the failed read is remembered and
        // not reported again.
        var warning = Assert.Single(log.Texts(LogLevel.Warning));
        Assert.StartsWith("Resources: Resources/Sounds/Bad.wav cannot be read as an AudioClip and is left out: ", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void Instantiate_WithoutAPose_KeepsTheTemplatesLocalPoseUnderTheParent()
    {
        var parent = new SceneObject("Holder");
        parent.Transform.Position = new Vector3(0, 0, 5);
        _assets.Template("Local", """{ "name": "Local", "position": [1, 0, 0], "rotation": [0, 90, 0] }""");

        // With no pose given, the template's position counts from the parent: local (1, 0, 0)
        // under a parent at z = 5 is (1, 0, 5) in the world. When a position is passed, it is
        // taken as a world position instead.
        var o = _runtime.Instantiate(Resources.LoadTemplate("Local")!, parent);

        Assert.Equal(new Vector3(1, 0, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 0, 5), o.Transform.Position);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Y, 2);
    }
}
