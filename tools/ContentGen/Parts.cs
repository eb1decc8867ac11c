/*
 * Builds the object trees that a level is assembled from, each as an Obj with components attached
 * and written out later as JSON. Levels decides where things stand and calls in here with a world
 * position and yaw; block shapes come separately as lists of local centres from Box, Pyramid or
 * the caller, which BlockSet turns into child blocks. Nothing is kept between calls, so the same
 * arguments give an equal tree. Objects refer to each other by path strings, so a child's name and
 * every Ref that mentions it have to change together.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>The pieces levels are made of: blocks and block sets, gates, jump zones, road.</summary>
internal static class Parts
{
    /// <summary>
    /// Both the scale of a block and the spacing of the grids, so neighbouring blocks touch
    /// exactly. Levels also uses it for pyramid extents and staircases, so a change moves the
    /// layout of whole levels.
    /// </summary>
    public const float BlockSize = 0.5f;

    /// <summary>
    /// BlockSet picks from this in steps of two, wrapping at the end. With seven entries the three
    /// picks always differ; with four, the first and third would be the same colour.
    /// </summary>
    public static readonly uint[] BlockPalette = [0xFF6B6B, 0xFFD93D, 0x4D96FF, 0x9B5DE5, 0xFF9F1C, 0xF15BB5, 0x2EC4B6];
    public const uint CollectedColor = 0xDDE3EA;

    /// <summary>
    /// The set carries position and yaw while the blocks keep local centres, so the whole shape
    /// turns as one. An empty sequence gives a set without blocks; Levels checks for that before it
    /// calls.
    /// </summary>
    public static Obj BlockSet(string name, Vector3 position, float yaw, int levelIndex, IEnumerable<Vector3> localBlockCentres, int paletteOffset = 0)
    {
        var palette = new JArray();
        // The level index and the offset both shift the start: offset 5 in level index 1 gives
        // entries 6, 1 (8 % 7) and 3 (10 % 7). Both must be non-negative, since a negative
        // remainder would index outside the array.
        for (var i = 0; i < 3; i++)
            palette.Add(Hex(BlockPalette[(paletteOffset + levelIndex + i * 2) % BlockPalette.Length]));
        var set = new Obj(name).At(position).Rot(0, yaw, 0).With("BlockSetController", new JObject
        {
            ["BlockColors"] = palette,
            ["BlockCollectedColor"] = Hex(CollectedColor),
            ["AnimationTime"] = 0.1,
            ["BlockMass"] = 1,
            ["ReduceBlockMassOnHit"] = true,
            ["MassReduction"] = 0.25,
            ["MinMass"] = 0.3,
            ["MaxMassReductionStack"] = 5,
        });
        // Blocks are numbered in the order the centres arrive, which keeps names unique within a
        // set; reordering a shape's loops renames its blocks.
        var n = 0;
        foreach (var c in localBlockCentres)
            set.Child(Block($"Block{n++}", c));
        return set;
    }

    /// <summary>
    /// The centre is local to the parent set, and the half-metre scale applies to the block alone.
    /// </summary>
    public static Obj Block(string name, Vector3 localCentre) =>
        new Obj(name) { Layer = "block" }.At(localCentre).Scaled(BlockSize)
            .With("MeshRenderer", new JObject { ["Mesh"] = "Cube" })
            .With("BoxCollider")
            .With("Rigidbody", new JObject { ["Mass"] = 1 })
            .With("BlockController", new JObject { ["BlockHitSFX"] = Asset("Sounds/BlockHit") });

    /// <summary>Block centres of a w × d × h box resting on the ground, centred on the set's origin.</summary>
    public static IEnumerable<Vector3> Box(int w, int d, int h)
    {
        // Goes layer by layer from the ground up. Subtracting (w - 1) / 2 centres the row: w = 2
        // gives x of -0.25 and 0.25, w = 3 gives -0.5, 0 and 0.5. The added half block puts the
        // lowest centres at 0.25, so their undersides sit at zero. A size of zero or less yields
        // nothing.
        for (var y = 0; y < h; y++)
            for (var z = 0; z < d; z++)
                for (var x = 0; x < w; x++)
                    yield return new Vector3((x - (w - 1) / 2f) * BlockSize, (y + 0.5f) * BlockSize, (z - (d - 1) / 2f) * BlockSize);
    }

    /// <summary>A stepped pyramid: each layer one block smaller on every side.</summary>
    public static IEnumerable<Vector3> Pyramid(int baseSize)
    {
        // A base of 3 gives layers of 9, 4 and 1 blocks, 14 in all, ending in a single block.
        for (var y = 0; y < baseSize; y++)
        {
            // The side shrinks by one block per layer and stays centred, so each edge steps in by
            // half a block, 0.25.
            var s = baseSize - y;
            // Box already lifts its single layer by half a block, so only whole layers are added
            // here.
            foreach (var c in Box(s, s, 1))
                yield return c + new Vector3(0, y * BlockSize, 0);
        }
    }

    /// <summary>Largest magnitudes of the random values a gate may draw, per kind.</summary>
    public sealed record GateRanges(int Rate = 5, int Distance = 5, int Power = 3, int Spread = 2);

    /// <summary>A gate whose kind ("rate", "range", "spread", "power") and value are set, not drawn.</summary>
    public sealed record FixedGate(string Kind, int Value);

    /// <summary>
    /// A gate pair across the lane. Without fixed gates both draw at random and the left gate re-initialises
    /// its partner so that the two show different kinds; with them, each shows the kind and value given.
    /// </summary>
    public static Obj GatePair(string parentPath, string name, Vector3 position, float yaw, GateRanges? ranges = null, (FixedGate Left, FixedGate Right)? fixedGates = null)
    {
        var pair = new Obj(name).At(position).Rot(0, yaw, 0);
        // Must be the path at which the caller really attaches the pair, because the references
        // between and inside the gates are built from it.
        var path = parentPath + "/" + name;
        ranges ??= new GateRanges();
        pair.Child(Post("PostL", -1.65f)).Child(Post("PostM", 0f)).Child(Post("PostR", 1.65f));
        // Only the left gate of a random pair gets Init, so one gate alone starts the draw; with
        // fixed gates neither does. The triggers are 1.55 wide at ±0.82, which leaves 0.09 between
        // them, so they do not overlap.
        pair.Child(Gate($"{path}/GateL", "GateL", -0.82f, fixedGates is null, $"{path}/GateR", ranges, fixedGates?.Left));
        pair.Child(Gate($"{path}/GateR", "GateR", 0.82f, false, $"{path}/GateL", ranges, fixedGates?.Right));
        return pair;
    }

    private static Obj Post(string name, float x) =>
        new Obj(name).At(x, 1.35f, 0).Scaled(0.14f, 2.7f, 0.14f).With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0xF4F7FB) });

    /// <summary>
    /// Each gate holds its partner's path, and a null fixedGate is what turns Randomize on. The
    /// value ranges are written either way.
    /// </summary>
    private static Obj Gate(string path, string name, float x, bool init, string partnerPath, GateRanges ranges, FixedGate? fixedGate)
    {
        var gate = new Obj(name).At(x, 0, 0)
            .With("BoxCollider", new JObject { ["Size"] = V(1.55f, 3f, 0.4f), ["Center"] = V(0, 1.5f, 0), ["IsTrigger"] = true })
            .With("GateController", new JObject
            {
                ["ValueText"] = Ref($"{path}/Label/Value", "UIText"),
                ["TitleText"] = Ref($"{path}/Label/Title", "UIText"),
                ["GateImage"] = Ref($"{path}/Label/Panel", "UIImage"),
                ["PowerIcon"] = Ref($"{path}/Label/Icon", "UIImage"),
                ["FireRateIcon"] = "Icons/FireRate",
                ["BulletPowerIcon"] = "Icons/BulletPower",
                ["BulletDistanceIcon"] = "Icons/BulletDistance",
                ["SpreadShotIcon"] = "Icons/SpreadShot",
                ["PositiveValueColor"] = Hex(0x27C46B, 0xC8),
                ["NegativeValueColor"] = Hex(0xE8484A, 0xC8),
                ["UpgradeSFX"] = Asset("Sounds/GateUp"),
                ["DowngradeSFX"] = Asset("Sounds/GateDown"),
                ["PairedGate"] = Ref(partnerPath, "GateController"),
                ["Randomize"] = fixedGate is null,
                ["Init"] = init,
                ["ValueRangeRate"] = ranges.Rate,
                ["ValueRangeDistance"] = ranges.Distance,
                ["ValueRangePower"] = ranges.Power,
                ["ValueRangeSpread"] = ranges.Spread,
            });
        if (fixedGate is not null)
        {
            // Relies on GateController being the last component added so far, so this has to stay
            // ahead of the GateGlow component attached below.
            var fields = (JObject)gate.Components[^1]["fields"]!;
            fields["ManipulationType"] = fixedGate.Kind;
            fields["Value"] = fixedGate.Value;
        }
        // The glow: a translucent pane lit from within and a bright frame round it, coloured by the gate's value.
        var glass = $"{path}/Glass";
        var frame = new JArray();
        gate.Child(new Obj("Glass").At(0, 1.45f, 0.03f).Scaled(1.5f, 2.62f, 0.05f)
            .With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0x27C46B, 0x50), ["CastShadows"] = false, ["Glow"] = 0.5 }));
        (string Name, Vector3 At, Vector3 Size)[] bars =
        [
            ("Top", new(0, 2.78f, 0.03f), new(1.56f, 0.07f, 0.08f)), ("Bottom", new(0, 0.12f, 0.03f), new(1.56f, 0.07f, 0.08f)),
            ("Left", new(-0.76f, 1.45f, 0.03f), new(0.07f, 2.7f, 0.08f)), ("Right", new(0.76f, 1.45f, 0.03f), new(0.07f, 2.7f, 0.08f)),
        ];
        foreach (var (barName, at, size) in bars)
        {
            gate.Child(new Obj("Frame" + barName).At(at).Scaled(size.X, size.Y, size.Z)
                .With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0x7CFFB0), ["CastShadows"] = false, ["Glow"] = 1 }));
            // The reference repeats the name given to the bar just above; the two must match for
            // the glow to find it.
            frame.Add(Ref($"{path}/Frame{barName}", "MeshRenderer"));
        }
        gate.With("GateGlow", new JObject
        {
            ["Gate"] = Ref(path, "GateController"),
            ["Pane"] = Ref(glass, "MeshRenderer"),
            ["Frame"] = frame,
            ["Label"] = Ref($"{path}/Label"),
        });

        // The label: a 230 × 400 canvas drawn 1.54 units wide: title on top, icon, then the big signed value.
        var label = gate.Add(new Obj("Label").At(0, 1.45f, 0)
            .With("UICanvas", new JObject { ["RenderMode"] = "WorldSpace", ["ReferenceWidth"] = 230, ["ReferenceHeight"] = 400, ["WorldScale"] = 0.0067 }));
        // Panel, Title, Icon and Value are the names GateController's references end in. Their
        // colours, text and icon are the same starting values for every gate, fixed or random.
        label.Child(new Obj("Panel").With("UIRect", Stretch()).With("UIImage", new JObject { ["Picture"] = "Icons/GatePanel", ["Color"] = Hex(0x27C46B, 0xC8), ["RaycastTarget"] = false }));
        label.Child(new Obj("Title").With("UIRect", Band(16, 50)).With("UIText", new JObject { ["Text"] = "Fire Rate", ["FontSize"] = 32, ["Bold"] = true, ["Color"] = "#FFFFFF" }));
        // The bands stack without overlap inside the 400 high canvas: title 16 to 66, icon 72 to
        // 192, value 200 to 380.
        label.Child(new Obj("Icon").With("UIRect", Band(72, 120, 120))
            .With("UIImage", new JObject { ["Picture"] = "Icons/FireRate", ["Color"] = "#FFFFFF", ["RaycastTarget"] = false, ["PreserveAspect"] = true }));
        label.Child(new Obj("Value").With("UIRect", Band(200, 180))
            .With("UIText", new JObject { ["Text"] = "+0", ["FontSize"] = 150, ["Bold"] = true, ["Color"] = "#FFFFFF" }));
        return gate;
    }

    /// <summary>
    /// Anchors at opposite corners with zero extra size make the rectangle exactly fill its parent.
    /// </summary>
    public static JObject Stretch() => new() { ["AnchorMin"] = V2(0, 0), ["AnchorMax"] = V2(1, 1), ["Size"] = V2(0, 0) };

    /// <summary>A band <paramref name="height"/> tall, <paramref name="top"/> below the parent's top edge: full width, or centred and <paramref name="width"/> wide.</summary>
    private static JObject Band(float top, float height, float? width = null) => width is { } w
        ? new JObject { ["AnchorMin"] = V2(0.5f, 0), ["AnchorMax"] = V2(0.5f, 0), ["Pivot"] = V2(0.5f, 0), ["Size"] = V2(w, height), ["Position"] = V2(0, top) }
        : new JObject { ["AnchorMin"] = V2(0, 0), ["AnchorMax"] = V2(1, 0), ["Pivot"] = V2(0.5f, 0), ["Size"] = V2(0, height), ["Position"] = V2(0, top) };

    /// <summary>An invisible zone across the lane that makes the runner jump.</summary>
    public static Obj JumpZone(string name, Vector3 position, float yaw) =>
        new Obj(name).At(position).Rot(0, yaw, 0)
            .With("BoxCollider", new JObject { ["Size"] = V(4.5f, 2f, 0.8f), ["Center"] = V(0, 1f, 0), ["IsTrigger"] = true })
            .With("SpecialTriggerController", new JObject { ["Type"] = "jump" })
            .Child(new Obj("Marker").At(0, 0.02f, 0).Scaled(3.6f, 0.04f, 0.8f).With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0x42D3FF), ["CastShadows"] = false }));

    /// <summary>A flat strip of road, drawn only.</summary>
    public static Obj Road(string name, Vector3 centre, float yaw, float length, float width = 4.2f) =>
        new Obj(name).At(centre.X, 0.01f, centre.Z).Rot(0, yaw, 0).Scaled(width, 0.02f, length)
            .With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0xF6E7C8), ["CastShadows"] = false });
}
