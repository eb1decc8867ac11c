/*
 * Builds the whole game scene as one JSON object. Build makes the root objects, most of them
 * through a helper that returns an Obj tree, and turns them into JSON in a fixed order. Components
 * point at other objects by slash-separated name paths typed as strings, so a reference may name
 * an object that is built later, but nothing here checks that it exists. Renaming or moving an
 * object therefore means changing the paths that name it, often in another method. Numbers and ids
 * are also repeated between methods, such as the muzzle sets in Runner and SpawnSets and the
 * upgrade ids in Upgrades and Ui.
 */
using System.Numerics;
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// The game scene: level flow, runner with its muzzles and cameras, castle builder, sound, upgrades,
/// ground, and the screens. Laid out for a 1080×1920 portrait canvas.
/// </summary>
internal static class GameScene
{
    /// <summary>
    /// Colours are 0xRRGGBB without opacity, which goes to Image as a separate alpha. Ink with
    /// alpha 0xB4, for example, is written as "#1F2A44B4".
    /// </summary>
    private const uint Ink = 0x1F2A44;
    private const uint Accent = 0xFFB703;
    private const uint ButtonBlue = 0x3A86FF;
    private const uint ButtonGreen = 0x2DC653;

    /// <summary>
    /// JArray spreads a sequence into its elements, so the three lists arrive as flat arrays in the
    /// order given. The castle paths and the bonuses go to CastleBuilder as two separate arrays,
    /// and their lengths aren't compared here.
    /// </summary>
    public static JObject Build(IReadOnlyList<string> levelPaths, IReadOnlyList<string> castlePaths, IReadOnlyList<int> bonuses)
    {
        // First-frame calls run in the order the roots are listed. The runner loads the coin balance on
        // its first frame, and the upgrade system and the screens each refresh the upgrade buttons from
        // that balance on theirs, so the runner stays listed before Upgrades and UI.
        var objects = new JArray
        {
            new Obj("GameManager").With("GameManager", new JObject { ["ClearData"] = false, ["LevelPaths"] = new JArray(levelPaths) }).ToJson(),
            Ground().ToJson(),
            World().ToJson(),
            Feel().ToJson(),
            Runner().ToJson(),
            Cameras().ToJson(),
            new Obj("EndPos").At(-2.3f, 0, -4.2f).Rot(0, 28, 0).ToJson(),
            Castle(castlePaths, bonuses).ToJson(),
            Upgrades().ToJson(),
            Ui().ToJson(),
        };
        return new JObject { ["name"] = "Game", ["objects"] = objects };
    }

    /// <summary>
    /// For a cube mesh one unit high, centring it at -0.5 puts the top face at y = 0. The runner's
    /// shoes and collider and the castle's plinth are placed against that height.
    /// </summary>
    private static Obj Ground() =>
        new Obj("Ground") { Tag = "Ground" }.At(0, -0.5f, 0).Scaled(600, 1, 600)
            .With("MeshRenderer", new JObject { ["Mesh"] = "Cube", ["Color"] = Hex(0x9ADE7B), ["CastShadows"] = false })
            .With("BoxCollider");

    /// <summary>The setting of the castle being built: sky, light and fog, and the look of the ground and the scenery.</summary>
    private static Obj World() =>
        new Obj("World")
            .With("SceneLighting")
            .With("WorldTheme", new JObject
            {
                ["Themes"] = Themes.Json(),
                ["Lighting"] = Ref("World", "SceneLighting"),
                ["Ground"] = Ref("Ground", "MeshRenderer"),
            });

    /// <summary>What hits, shots and screens look like: flashes, bits, shakes, muzzle flashes, flying coins.</summary>
    private static Obj Feel()
    {
        // Most of these paths lead into the tree that Ui builds, so a change to the HUD or the
        // level-complete screen has to be carried over here. A Ref with one argument names a whole
        // object; the second argument picks one component on it.
        var feel = new Obj("Feel")
            .With("HitFeedback", new JObject
            {
                ["Bits"] = Ref("Feel/Bits", "ParticleEmitter"),
                ["Counter"] = Ref("UI/HUD/BlockCounter"),
                ["PlusOne"] = Ref("UI/HUD/PlusOne", "UIText"),
            })
            .With("ShotFeedback")
            .With("ScreenMotion", new JObject
            {
                ["Card"] = Ref("UI/LevelCompleteUI/Card"),
                ["LevelComplete"] = Ref("UI/LevelCompleteUI"),
                ["CoinCounter"] = Ref("UI/HUD/CoinCounter"),
                ["CoinText"] = Ref("UI/HUD/CoinCounter/CoinCountText", "UIText"),
                ["CoinSource"] = Ref("UI/LevelCompleteUI/Card/Earned"),
                ["Button"] = Ref("UI/LevelCompleteUI/ContinueButton"),
                ["Canvas"] = Ref("UI/FlyingCoins"),
            });
        // Unlike the confetti and the fireworks, this emitter has a burst of zero and does not
        // play on enable. HitFeedback reaches it through the path Feel/Bits, so the child's name
        // is part of that link.
        feel.Child(new Obj("Bits").With("ParticleEmitter", new JObject
        {
            ["Burst"] = 0,
            ["Lifetime"] = 0.45,
            ["Speed"] = 4.5,
            ["SpeedVariation"] = 0.6,
            ["Spread"] = 75,
            ["Direction"] = V(0, 1, -0.6f),
            ["StartSize"] = 0.13,
            ["EndSize"] = 0.02,
            ["Gravity"] = 14,
            ["PlayOnEnable"] = false,
            ["MaxParticles"] = 300,
        }));
        return feel;
    }

    private static Obj Runner()
    {
        // The root carries the path movement and the controller, while the collider, the body, the
        // figure and the muzzles hang under MovablePlayer. Shifting that one child moves them all
        // sideways together and leaves the root where the path puts it.
        var runner = new Obj("Runner")
            .With("PathMover", new JObject { ["Speed"] = 4, ["OrientAlongPath"] = true, ["PlaceAtStartWhenSet"] = true })
            .With("PlayerController", new JObject
            {
                // Collected blocks fly into the runner: the lane clears, shots reach fresh blocks instead of
                // grey ones, and stacks sag as their collected blocks leave. Autoplay collects as many either way.
                ["PickBlocks"] = true,
                ["PlayerCam"] = Ref("Cameras/PlayerCam", "VirtualCamera"),
                ["CastleCam"] = Ref("Cameras/CastleCam", "VirtualCamera"),
                ["BulletSpawnSFX"] = Asset("Sounds/Shot"),
                ["JumpSFX"] = Asset("Sounds/Jump"),
                ["PlayerCoinCount"] = 0,
                ["ScatterShot"] = true,
                ["ScatterAngularLimitXMin"] = 2,
                ["ScatterAngularLimitXMax"] = -2,
                ["MovablePlayer"] = Ref("Runner/MovablePlayer"),
                ["EndPos"] = Ref("EndPos"),
                ["ProjectileSpawnPointSets"] = SpawnSets(),
                ["JumpTime"] = 1.2,
                ["JumpHeight"] = 2.2,
                ["MovementRange"] = 1.5,
                ["InputSensitivity"] = 2.2,
                ["ProjectileTemplate"] = Template("Projectiles/Projectile"),
                ["RotateHands"] = true,
                ["ScaleProjectiles"] = true,
                ["RotationSpeed"] = 8,
                ["RotationLimit"] = 14,
                ["RotationSensitivity"] = 1.5,
            });
        // Add returns the new child, not the runner, so what follows is attached to MovablePlayer.
        // The collider is 1.8 high with its centre at 0.9, so it stands from y = 0 to 1.8. The cap
        // of the figure tops out just inside it, at 0.72 + 0.97 + 0.065 = 1.755.
        var movable = runner.Add(new Obj("MovablePlayer") { Tag = "Player", Layer = "Player" }
            .With("BoxCollider", new JObject { ["Size"] = V(0.7f, 1.8f, 0.7f), ["Center"] = V(0, 0.9f, 0) })
            .With("Rigidbody", new JObject { ["IsKinematic"] = true, ["UseGravity"] = false, ["Mass"] = 5 }));
        movable.Child(Figure());
        // The muzzles sit at the blaster's height of 1.05 but beside the rig, not inside it, so
        // turning the Blaster object leaves the firing points and their directions alone.
        var muzzles = movable.Add(new Obj("Muzzles").At(0, 1.05f, 0.7f));
        // Set0 has one muzzle and Set4 has five. SpawnSets repeats this count and these names to
        // build its references, so the two loops must change together.
        for (var set = 0; set < 5; set++)
        {
            var s = muzzles.Add(new Obj($"Set{set}"));
            var n = set + 1;
            for (var i = 0; i < n; i++)
            {
                // Centres the row on the middle of the blaster and fans it outwards. Three muzzles
                // get offsets -1, 0 and 1, so x is -0.32, 0 and 0.32 and the turn is -5, 0 and 5
                // degrees; two get -0.5 and 0.5. The 2f matters: whole-number division would give
                // two muzzles the offsets 0 and 1, off to one side.
                var offset = i - (n - 1) / 2f;
                s.Child(new Obj($"M{i}").At(offset * 0.32f, 0, 0).Rot(0, offset * 5f, 0));
            }
        }
        runner.Child(new Obj("AudioManager").At(0, 1, 0).With("AudioManager", new JObject { ["AudioRange"] = 30 }));
        return runner;
    }

    /// <summary>
    /// The position is local to the pivot the part is added to, so a part follows whatever turns
    /// that pivot.
    /// </summary>
    private static Obj Part(string name, string mesh, float x, float y, float z, float sx, float sy, float sz, uint color, bool shadow = true)
    {
        // CastShadows is written only to switch shadows off; otherwise the field is left out and
        // the component keeps its own default.
        var fields = new JObject { ["Mesh"] = mesh, ["Color"] = Hex(color) };
        if (!shadow)
            fields["CastShadows"] = false;
        return new Obj(name).At(x, y, z).Scaled(sx, sy, sz).With("MeshRenderer", fields);
    }

    /// <summary>
    /// The runner's figure: hips with two-part legs, a torso with head, cap and backpack, arms reaching to the blaster.
    /// Every limb hangs from a pivot object (a hip, a knee, a shoulder) that the animator turns; none has a collider.
    /// </summary>
    private static Obj Figure()
    {
        const uint suit = 0x3A86FF, pants = 0x23395B, skin = 0xFFD6A5, cap = 0xFF006E, dark = 0x2B2D42;
        // Must match where Runner hangs the figure: the object Rig, under MovablePlayer, under
        // Runner. The animator's references below all start from this path and then repeat the
        // nesting of the limbs.
        const string rig = "Runner/MovablePlayer/Rig";
        var figure = new Obj("Rig");
        var hips = figure.Add(new Obj("Hips").At(0, 0.72f, 0));
        // The side letter is appended to the names of the pivots, giving LegL, KneeR and so on,
        // which the animator's references spell out. The parts inside a leg share their names
        // across both sides, as no reference names them.
        foreach (var (side, x) in new[] { ("L", -0.13f), ("R", 0.13f) })
        {
            var leg = hips.Add(new Obj("Leg" + side).At(x, 0, 0));
            leg.Child(Part("Thigh", "Capsule", 0, -0.17f, 0, 0.18f, 0.17f, 0.18f, pants));
            // The knee lies 0.34 below the hip and the thigh is centred 0.17 below it, so the
            // thigh's middle is halfway between the two joints. Changing the leg's length means
            // moving both.
            var knee = leg.Add(new Obj("Knee" + side).At(0, -0.34f, 0));
            knee.Child(Part("Shin", "Capsule", 0, -0.15f, 0, 0.15f, 0.15f, 0.15f, pants));
            // The sole comes out at ground level: hips at 0.72, less 0.34 to the knee, less 0.33
            // to the shoe's centre, less half its height of 0.1, leaves 0. Change one of these and
            // the figure floats or sinks.
            knee.Child(Part("Shoe", "Cube", 0, -0.33f, 0.05f, 0.17f, 0.1f, 0.27f, 0xFFFFFF));
        }
        // The torso has no offset, so it turns about the same point as the hips. The head and arms
        // hang from it and turn with it, while the legs hang from the hips and do not.
        var torso = hips.Add(new Obj("Torso"));
        torso.Child(Part("Body", "Capsule", 0, 0.33f, 0, 0.5f, 0.26f, 0.36f, suit));
        torso.Child(Part("Belt", "Cube", 0, 0.09f, 0, 0.47f, 0.09f, 0.35f, dark));
        torso.Child(Part("Backpack", "Cube", 0, 0.36f, -0.22f, 0.34f, 0.36f, 0.16f, 0xFFB703));
        torso.Child(Part("Head", "Sphere", 0, 0.8f, 0, 0.42f, 0.42f, 0.42f, skin));
        torso.Child(Part("Cap", "Cube", 0, 0.97f, 0.0f, 0.44f, 0.13f, 0.45f, cap));
        torso.Child(Part("Brim", "Cube", 0, 0.92f, 0.25f, 0.38f, 0.04f, 0.2f, cap));
        foreach (var (side, x) in new[] { ("L", -0.29f), ("R", 0.29f) })
        {
            // No rotation is set, so in the scene data the arm hangs straight down with its hand
            // at 0.72 + 0.52 - 0.38 = 0.86, below the blaster at 1.05. Bringing the hand up takes
            // a turn of this pivot.
            var arm = torso.Add(new Obj("Arm" + side).At(x, 0.52f, 0));
            arm.Child(Part("Sleeve", "Capsule", 0, -0.17f, 0, 0.14f, 0.15f, 0.14f, suit));
            arm.Child(Part("Hand", "Sphere", 0, -0.38f, 0, 0.13f, 0.13f, 0.13f, skin));
        }
        // Hangs from the rig itself, not from an arm or the torso, so turning the hips, torso or
        // shoulders does not carry the blaster along.
        var blaster = figure.Add(new Obj("Blaster").At(0.1f, 1.05f, 0.42f));
        blaster.Child(Part("Stock", "Cube", 0, 0, 0, 0.17f, 0.19f, 0.5f, dark));
        // A cylinder stands along y, so the quarter turn about x lays the barrel along z. Scale
        // applies in the cylinder's own axes before the turn, which is why the length is the y
        // value, 0.2.
        blaster.Child(Part("Barrel", "Cylinder", 0, 0.02f, 0.3f, 0.11f, 0.2f, 0.11f, 0x8D99AE).Rot(90, 0, 0));
        blaster.Child(Part("Sight", "Cube", 0, 0.12f, -0.05f, 0.06f, 0.06f, 0.18f, 0xFFB703));
        figure.With("RunnerAnimator", new JObject
        {
            ["Hips"] = Ref($"{rig}/Hips"),
            ["Torso"] = Ref($"{rig}/Hips/Torso"),
            ["LegL"] = Ref($"{rig}/Hips/LegL"),
            ["LegR"] = Ref($"{rig}/Hips/LegR"),
            ["KneeL"] = Ref($"{rig}/Hips/LegL/KneeL"),
            ["KneeR"] = Ref($"{rig}/Hips/LegR/KneeR"),
            ["ArmL"] = Ref($"{rig}/Hips/Torso/ArmL"),
            ["ArmR"] = Ref($"{rig}/Hips/Torso/ArmR"),
            ["Blaster"] = Ref($"{rig}/Blaster"),
        });
        return figure;
    }

    /// <summary>
    /// Lists the muzzles as references, grouped as the controller takes them.
    /// </summary>
    private static JArray SpawnSets()
    {
        var sets = new JArray();
        for (var set = 0; set < 5; set++)
        {
            var points = new JArray();
            // The inclusive bound gives set + 1 points, the same as n in Runner. For set 2 these
            // are Set2/M0, Set2/M1 and Set2/M2.
            for (var i = 0; i <= set; i++)
                points.Add(Ref($"Runner/MovablePlayer/Muzzles/Set{set}/M{i}"));
            sets.Add(new JObject { ["ProjectileSpawnPoints"] = points });
        }
        return sets;
    }

    private static Obj Cameras()
    {
        var cameras = new Obj("Cameras");
        // Follows the Runner root rather than MovablePlayer, so steering within the lane does not
        // shift the camera's target. The look-at offset of 7.5 along the target's heading aims it
        // at the track ahead instead of at the runner.
        cameras.Child(new Obj("PlayerCam").With("VirtualCamera", new JObject
        {
            ["Priority"] = 1,
            ["Follow"] = Ref("Runner"),
            ["LookAt"] = Ref("Runner"),
            ["FollowOffset"] = V(0, 7.4f, -8.6f),
            ["LookAtOffset"] = V(0, 0f, 7.5f),
            ["LookAtOffsetSpace"] = "TargetHeading",
            ["FieldOfView"] = 54,
        }));
        // Has no Follow or LookAt in the scene data and starts at a lower priority than PlayerCam,
        // 0 against 1. PlayerController holds references to both cameras.
        cameras.Child(new Obj("CastleCam").With("VirtualCamera", new JObject
        {
            ["Priority"] = 0,
            ["FollowOffset"] = V(0, 6.4f, -11.8f),
            ["LookAtOffset"] = V(0, 0.8f, 0),
            ["FieldOfView"] = 52,
        }));
        return cameras;
    }

    /// <summary>
    /// The references below name children that are added further down, which works because a
    /// reference is only a path. Each of those children must keep its name, and the fireworks must
    /// keep their numbering.
    /// </summary>
    private static Obj Castle(IReadOnlyList<string> castlePaths, IReadOnlyList<int> bonuses)
    {
        // Stone: warm and cool greys and a sandstone, so the castle reads as masonry rather than a heap of toys.
        var palette = new JArray(new[] { 0xC9C3B8, 0xB3ADA3, 0xD8D2C6, 0xA39C92, 0xCDBFA5 }.Select(c => Hex((uint)c)));
        var castle = new Obj("CastleBuilder")
            .With("CastleBuilder", new JObject
            {
                ["CamTarget"] = Ref("CastleBuilder/CamTarget"),
                ["BlockMoveTime"] = 0.5,
                ["BlockPlacementTime"] = 1,
                ["ConfettiObject"] = Ref("CastleBuilder/Confetti"),
                ["ConfettiSFX"] = Asset("Sounds/Confetti"),
                ["FireworksSFX"] = Asset("Sounds/Fireworks"),
                ["CastleRoot"] = Ref("CastleBuilder/CastleRoot"),
                ["FireworksObjects"] = new JArray(Ref("CastleBuilder/Fireworks/F0"), Ref("CastleBuilder/Fireworks/F1"), Ref("CastleBuilder/Fireworks/F2")),
                ["BlockColors"] = palette,
                ["CastlePaths"] = new JArray(castlePaths),
                ["CastleBonus"] = new JArray(bonuses),
            });
        castle.With("CastleShow", new JObject { ["Dresses"] = Castles.Dresses() });
        castle.Child(new Obj("CamTarget").At(0, 1.2f, 0));
        // Left empty in the scene: the castles are given to CastleBuilder as paths, and this
        // object is the root it is handed.
        castle.Child(new Obj("CastleRoot"));
        // Centred slightly above y = 0, so its top face is clear of the ground's top face rather
        // than level with it. It has no collider.
        castle.Child(new Obj("Plinth").At(0, 0.02f, 0).Scaled(5.6f, 0.04f, 5.6f).With("MeshRenderer", new JObject { ["Mesh"] = "Cylinder", ["Color"] = Hex(0xCFC8B8), ["CastShadows"] = false }));
        // Inactive but set to play on enable, so the burst waits until the object is switched on.
        // Making it active here would set the confetti off as soon as the scene starts. The
        // fireworks below work the same way.
        castle.Child(new Obj("Confetti") { Active = false }.At(0, 3.5f, -2.5f).With("ParticleEmitter", new JObject
        {
            ["Burst"] = 160,
            ["Lifetime"] = 2.2,
            ["Speed"] = 7,
            ["SpeedVariation"] = 3,
            ["Spread"] = 70,
            ["Direction"] = V(0, 1, 0),
            ["Colors"] = new JArray(Hex(0xFF006E), Hex(0xFFBE0B), Hex(0x3A86FF), Hex(0x8338EC), Hex(0x06D6A0)),
            ["StartSize"] = 0.085,
            ["EndSize"] = 0.05,
            ["Gravity"] = 6,
            ["PlayOnEnable"] = true,
            ["MaxParticles"] = 400,
        }));
        var fireworks = castle.Add(new Obj("Fireworks"));
        // Positions and colour pairs are matched by index. A fourth firework needs an entry in
        // both arrays, a higher loop bound and its own reference in FireworksObjects above.
        Vector3[] at = [new(-4, 7, 2), new(4, 8, 2), new(0, 9.5f, 4)];
        uint[][] colours = [[0xFF006E, 0xFFBE0B], [0x3A86FF, 0x06D6A0], [0x8338EC, 0xFFFFFF]];
        for (var i = 0; i < 3; i++)
        {
            // Select(Hex) resolves to the overload without alpha, because the index that Select
            // could also pass is an int and does not convert to the byte that the other overload
            // takes. The colours are therefore written as six digits.
            fireworks.Child(new Obj($"F{i}") { Active = false }.At(at[i]).With("ParticleEmitter", new JObject
            {
                ["Burst"] = 90,
                ["Rate"] = 0,
                ["Duration"] = 3,
                ["Lifetime"] = 1.4,
                ["Speed"] = 6,
                ["SpeedVariation"] = 1.5,
                ["Spread"] = 180,
                ["Colors"] = new JArray(colours[i].Select(Hex)),
                ["StartSize"] = 0.18,
                ["EndSize"] = 0.02,
                ["Gravity"] = 2.5,
                ["PlayOnEnable"] = true,
                ["MaxParticles"] = 300,
            }));
        }
        return castle;
    }

    // A level pays its reward (100, 120, 140, ...) and, when it completes a castle, the castle's bonus; a
    // good first run completes the first castle and earns 250. The first prices lie above that and
    // within the first three rewards (360), so the first upgrade comes after the second or third level.
    private static Obj Upgrades() =>
        new Obj("Upgrades").With("PlayerCustomizationSystem", new JObject
        {
            ["UpgradeSFX"] = Asset("Sounds/Upgrade"),
            ["Properties"] = new JArray(
                Property("fire_rate", [2, 3, 4, 5, 6.5f, 8, 10, 12.5f, 15, 18], [320, 480, 700, 950, 1250, 1600, 2000, 2500, 3000, 0]),
                Property("range", [10, 12, 14, 16, 18, 20, 22, 25], [280, 420, 620, 860, 1150, 1500, 1900, 0]),
                Property("power", [1, 1.3f, 1.6f, 2, 2.4f, 2.8f, 3.3f, 4], [350, 520, 760, 1050, 1400, 1800, 2300, 0])),
        });

    /// <summary>
    /// The two arrays run in step, one entry for each level, so they must have equal lengths: ten
    /// for fire_rate, eight for range and power. A cost is the price of leaving its level, which is
    /// why each list ends in 0, where there is no next level to buy.
    /// </summary>
    private static JObject Property(string id, float[] values, int[] costs) => new()
    {
        ["Id"] = id,
        ["Value"] = new JArray(values.Select(v => (double)v)),
        ["Cost"] = new JArray(costs),
    };

    /// <summary>
    /// Both anchors are the same point, so the rectangle keeps its given size instead of stretching
    /// with its parent. The pivot is the point of the rectangle that lands on the anchor plus the
    /// position. Fractions and positions run from the top left, with y growing downwards. For the
    /// coin counter, anchor and pivot x of 1 with x = -36 put its right edge 36 units in from the
    /// parent's right edge.
    /// </summary>
    private static JObject Rect(float ax, float ay, float px, float py, float w, float h, float x, float y) => new()
    {
        ["AnchorMin"] = V2(ax, ay),
        ["AnchorMax"] = V2(ax, ay),
        ["Pivot"] = V2(px, py),
        ["Size"] = V2(w, h),
        ["Position"] = V2(x, y),
    };

    /// <summary>
    /// The defaults suit labels on dark or coloured backgrounds: white, bold and centred. Text on
    /// the white cards has to pass a darker colour.
    /// </summary>
    private static JObject Text(string text, float size, uint color = 0xFFFFFF, bool bold = true, string align = "Center") => new()
    {
        ["Text"] = text,
        ["FontSize"] = size,
        ["Color"] = Hex(color),
        ["Bold"] = bold,
        ["Alignment"] = align,
    };

    /// <summary>
    /// Images ignore taps unless target is true, so icons laid over a button don't take the tap
    /// meant for it. Buttons pass true, and so do the full-screen backdrops, to keep taps from
    /// reaching what lies beneath.
    /// </summary>
    private static JObject Image(string picture, uint color, byte alpha = 0xFF, bool target = false) => new()
    {
        ["Picture"] = picture,
        ["Color"] = Hex(color, alpha),
        ["RaycastTarget"] = target,
    };

    /// <summary>A button's click binding to the UIManager; <paramref name="shortcut"/> names the key that presses it too (Main: Space, Enter, the pad's south button; Menu: Esc, the pad's Start).</summary>
    private static JObject Click(string method, JToken? argument = null, string? shortcut = null)
    {
        // The object, component and method are bound by name, so renaming a UIManager method that
        // a button uses means changing the string passed to Click.
        var b = new JObject { ["target"] = "UI", ["component"] = "UIManager", ["method"] = method };
        // A false argument is still written: it converts to a JToken holding false, which is not
        // null. Only a call that leaves the argument out gives a binding without one.
        if (argument is not null)
            b["argument"] = argument;
        // The binding is a JToken, so JArray takes it whole as its single element rather than
        // spreading its properties.
        var fields = new JObject { ["Bindings"] = new JArray(b) };
        if (shortcut is not null)
            fields["Shortcut"] = shortcut;
        return fields;
    }

    private static Obj Ui()
    {
        // Order matters among the children: later ones lie over earlier ones. The HUD is lowest,
        // followed by the start, level-complete and settings screens, then the flying coins and
        // the overlay.
        var ui = new Obj("UI").With("UICanvas").With("UIRect", Parts.Stretch());
        var hud = ui.Add(new Obj("HUD").With("UIRect", Parts.Stretch()));

        // On the 1080-wide canvas this badge spans 360 to 720. The block counter ends at 36 + 250
        // = 286 and the coin counter starts at 1080 - 36 - 310 = 734, so only 14 units are free on
        // the right. Widening either one needs a check of these sums.
        var level = hud.Add(new Obj("LevelBadge").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 360, 104, 0, 54)).With("UIImage", Image("Icons/RoundedRect", Ink, 0xB4)));
        level.Child(new Obj("LevelText").With("UIRect", Parts.Stretch()).With("UIText", Text("Level 1", 56)));

        var blocks = hud.Add(new Obj("BlockCounter").With("UIRect", Rect(0, 0, 0, 0, 250, 96, 36, 58)).With("UIImage", Image("Icons/RoundedRect", Ink, 0xB4)));
        blocks.Child(new Obj("Icon").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 70, 70, 14, 0)).With("UIImage", Image("Icons/Block", 0xFFD93D)));
        blocks.Child(new Obj("BlockCountText").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 150, 90, 92, 0)).With("UIText", Text("0", 52, align: "Left")));

        // Starts at 290, just past the block counter's right edge at 286. It is a child of the
        // HUD, not of the counter, so moving or scaling the counter does not carry it along.
        hud.Child(new Obj("PlusOne").With("UIRect", Rect(0, 0, 0, 0, 160, 80, 290, 64)).With("UIText", Text("+1", 52, 0xFFD93D, align: "Left")));

        var coins = hud.Add(new Obj("CoinCounter").With("UIRect", Rect(1, 0, 1, 0, 310, 96, -36, 58)).With("UIImage", Image("Icons/RoundedRect", Ink, 0xB4)));
        coins.Child(new Obj("Icon").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 70, 70, 14, 0)).With("UIImage", Image("Icons/Coin", 0xFFFFFF)));
        // The text starts at 92, past the icon's end at 14 + 70 = 84, and runs to 298 inside the
        // 310-wide counter. It is left-aligned, so a longer number grows away from the icon.
        coins.Child(new Obj("CoinCountText").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 206, 90, 92, 0)).With("UIText", Text("0", 52, align: "Left")));

        // Shares its method and the Menu shortcut with the settings panel's CloseButton; the
        // argument is true here to open and false there to close. Its top at 176 clears the coin
        // counter, which ends at 58 + 96 = 154.
        var settingsButton = hud.Add(new Obj("SettingsButton").With("UIRect", Rect(1, 0, 1, 0, 110, 110, -36, 176))
            .With("UIImage", Image("Icons/RoundedButton", Ink, 0xB4, target: true)).With("UIButton", Click("SetSettingsUI", true, "Menu")));
        settingsButton.Child(new Obj("Icon").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 72, 72, 0, 0)).With("UIImage", Image("Icons/Settings", 0xFFFFFF)));

        // Start screen: hint, pointing hand, upgrade shop.
        var start = ui.Add(new Obj("GameStartUI").With("UIRect", Parts.Stretch()));
        start.Child(new Obj("Hint").With("UIRect", Rect(0.5f, 0, 0.5f, 0.5f, 900, 100, 0, 1040)).With("UIText", Text("DRAG TO STEER", 60, Ink))
            .With("InputHint", new JObject { ["KeysText"] = "\u2190 \u2192 OR A D TO STEER", ["PadText"] = "STICK OR D-PAD TO STEER" }));
        // The three children share one anchor, so their positions compare directly: the hand
        // starts at HandStart's x of -190, and HandEnd lies 380 units to its right. UIManager gets
        // the two markers as StartPos and EndPos.
        var handArea = start.Add(new Obj("HandArea").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 10, 10, 0, 1170)));
        handArea.Child(new Obj("HandStart").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 10, 10, -190, 0)));
        handArea.Child(new Obj("HandEnd").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 10, 10, 190, 0)));
        // The pivot puts a point 51 units across and 17 down from the image's top left corner on
        // the position, rather than the image's centre.
        handArea.Child(new Obj("Hand").With("UIRect", Rect(0.5f, 0.5f, 0.3f, 0.1f, 170, 170, -190, 0)).With("UIImage", Image("Icons/Hand", 0xFFFFFF)));

        var shop = start.Add(new Obj("Shop").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 1040, 380, 0, -60)));
        (string id, string label, string icon, uint color)[] buttons =
        [
            ("fire_rate", "FIRE RATE", "Icons/FireRate", 0xFF6B6B),
            ("range", "RANGE", "Icons/BulletDistance", 0x4D96FF),
            ("power", "POWER", "Icons/BulletPower", 0x9B5DE5),
        ];
        // Collects one entry for each button and is handed to UIManager at the end. The ids must
        // equal those given to Property in Upgrades, since the id is what ties a button to its
        // values and prices.
        var entries = new JArray();
        for (var i = 0; i < buttons.Length; i++)
        {
            var (id, label, icon, color) = buttons[i];
            var name = $"Upgrade{i}";
            // Repeats the nesting of the start screen and the shop, so moving either one breaks
            // the references in the entry below.
            var path = $"UI/GameStartUI/Shop/{name}";
            // The centres fall at -350, 0 and 350, so the 320-wide buttons leave gaps of 30 and
            // span 1020 of the shop's 1040. The (i - 1) centres exactly three buttons; another
            // count needs a new offset and spacing.
            var b = shop.Add(new Obj(name).With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 320, 370, (i - 1) * 350, 0))
                .With("UIImage", Image("Icons/RoundedButton", color, 0xFF, target: true)).With("UIButton"));
            // The rows stack down the 370-high button without touching: name 18 to 78, icon 86 to
            // 206, level 212 to 262, and the price, measured from the bottom, 278 to 354.
            b.Child(new Obj("Name").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 300, 60, 0, 18)).With("UIText", Text(label, 40)));
            b.Child(new Obj("Icon").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 120, 120, 0, 86)).With("UIImage", Image(icon, 0xFFFFFF)));
            b.Child(new Obj("Level").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 300, 50, 0, 212)).With("UIText", Text("Level 1", 36, 0xFFFFFF, bold: false)));
            var price = b.Add(new Obj("Price").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 280, 76, 0, -16)).With("UIImage", Image("Icons/RoundedRect", Ink, 0x99)));
            price.Child(new Obj("Coin").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 56, 56, 18, 0)).With("UIImage", Image("Icons/Coin", 0xFFFFFF)));
            price.Child(new Obj("Cost").With("UIRect", Rect(0, 0.5f, 0, 0.5f, 190, 70, 82, 0)).With("UIText", Text("0", 44, align: "Left")));
            // The texts and the button are referenced as components, while CoinImage names the
            // whole object.
            entries.Add(new JObject
            {
                ["UpgradButton"] = Ref(path, "UIButton"),
                ["PlayerPropertyId"] = id,
                ["PropertyName"] = label,
                ["CoinImage"] = Ref($"{path}/Price/Coin"),
                ["CostText"] = Ref($"{path}/Price/Cost", "UIText"),
                ["Leveltext"] = Ref($"{path}/Level", "UIText"),
                ["NameText"] = Ref($"{path}/Name", "UIText"),
            });
        }

        // Level complete.
        var complete = ui.Add(new Obj("LevelCompleteUI") { Active = false }.With("UIRect", Parts.Stretch()).With("UIImage", Image("", 0x000000, 0x66, target: true)));
        // ContinueButton repeats this card's offset of 80 and height of 760. The foot is at 80 +
        // 380 = 460, and the button's bottom edge sits 70 above it, at 390. Moving or resizing the
        // card means changing that sum too.
        var card = complete.Add(new Obj("Card").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 860, 760, 0, 80)).With("UIImage", Image("Icons/RoundedRect", 0xFFFFFF, 0xF2)));
        card.Child(new Obj("Title").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 800, 120, 0, 60)).With("UIText", Text("LEVEL COMPLETE!", 66, Ink)));
        card.Child(new Obj("Coin").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 150, 150, -150, 250)).With("UIImage", Image("Icons/Coin", 0xFFFFFF)));
        // The pivot is on the left edge, so the amount starts 50 left of centre and grows to the
        // right. The coin beside it ends at -150 + 75 = -75, which leaves a gap of 25.
        card.Child(new Obj("Earned").With("UIRect", Rect(0.5f, 0, 0, 0, 400, 150, -50, 250)).With("UIText", Text("+0", 96, Accent, align: "Left")));
        // The button sits where the card's foot puts it but beside the card, not in it: the card scales in, and a
        // button that moved with it would be missed by a tap the moment the card opens.
        var cont = complete.Add(new Obj("ContinueButton").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 1, 560, 150, 0, 80 + 760 / 2f - 70))
            .With("UIImage", Image("Icons/RoundedButton", ButtonGreen, 0xFF, target: true)).With("UIButton", Click("LoadNextLevel", shortcut: "Main")));
        cont.Child(new Obj("Label").With("UIRect", Parts.Stretch()).With("UIText", Text("CONTINUE", 64)));

        // Settings.
        var settings = ui.Add(new Obj("SettingsUI") { Active = false }.With("UIRect", Parts.Stretch()).With("UIImage", Image("", 0x000000, 0x88, target: true)));
        // Down the 980-high panel, the title takes 50 to 160, the switches 210 to 510, the privacy
        // button 660 to 770 and the terms button 800 to 910.
        var panel = settings.Add(new Obj("Panel").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 860, 980, 0, 0)).With("UIImage", Image("Icons/RoundedRect", 0xFFFFFF, 0xF5)));
        panel.Child(new Obj("Title").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 700, 110, 0, 50)).With("UIText", Text("SETTINGS", 72, Ink)));
        // Centred on a point 20 units in from the panel's top right corner, so the 110-wide button
        // sticks out by 35 at the top and at the right.
        var close = panel.Add(new Obj("CloseButton").With("UIRect", Rect(1, 0, 0.5f, 0.5f, 110, 110, -20, 20))
            .With("UIImage", Image("Icons/RoundedButton", 0xE8484A, 0xFF, target: true)).With("UIButton", Click("SetSettingsUI", false, "Menu")));
        close.Child(new Obj("Icon").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 60, 60, 0, 0)).With("UIImage", Image("Icons/Close", 0xFFFFFF)));
        // Both switches call the same method, and the argument tells them apart: false for sound,
        // true for vibration. UIManager also holds the image of each switch, along with the on and
        // off colours.
        var sound = panel.Add(new Obj("SoundSwitch").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 300, 300, -180, 210))
            .With("UIImage", Image("Icons/RoundedButton", 0x00FF00, 0xFF, target: true)).With("UIButton", Click("ToggleSetting", false)));
        sound.Child(new Obj("Icon").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 160, 160, 0, -28)).With("UIImage", Image("Icons/Sound", 0xFFFFFF)));
        sound.Child(new Obj("Label").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 280, 54, 0, -24)).With("UIText", Text("SOUND", 36)));
        var vibration = panel.Add(new Obj("VibrationSwitch").With("UIRect", Rect(0.5f, 0, 0.5f, 0, 300, 300, 180, 210))
            .With("UIImage", Image("Icons/RoundedButton", 0x00FF00, 0xFF, target: true)).With("UIButton", Click("ToggleSetting", true)));
        vibration.Child(new Obj("Icon").With("UIRect", Rect(0.5f, 0.5f, 0.5f, 0.5f, 160, 160, 0, -28)).With("UIImage", Image("Icons/Vibration", 0xFFFFFF)));
        vibration.Child(new Obj("Label").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 280, 54, 0, -24)).With("UIText", Text("VIBRATION", 36)));
        // The two links share a method in the same way: false opens the privacy page, true the
        // terms.
        var privacy = panel.Add(new Obj("PrivacyLink").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 620, 110, 0, -210))
            .With("UIImage", Image("Icons/RoundedButton", ButtonBlue, 0xFF, target: true)).With("UIButton", Click("OpenLink", false)));
        privacy.Child(new Obj("Label").With("UIRect", Parts.Stretch()).With("UIText", Text("PRIVACY POLICY", 44)));
        var terms = panel.Add(new Obj("TermsLink").With("UIRect", Rect(0.5f, 1, 0.5f, 1, 620, 110, 0, -70))
            .With("UIImage", Image("Icons/RoundedButton", ButtonBlue, 0xFF, target: true)).With("UIButton", Click("OpenLink", true)));
        terms.Child(new Obj("Label").With("UIRect", Parts.Stretch()).With("UIText", Text("TERMS OF USE", 44)));

        // The coins that fly from the level-complete card to the counter: over the screens, under the fades.
        ui.Child(new Obj("FlyingCoins").With("UIRect", Parts.Stretch()));
        // Added last so that it covers everything, and it starts fully opaque, so the screen stays
        // black until its alpha is lowered. UIManager has its image as OverlayImage.
        ui.Child(new Obj("Overlay").With("UIRect", Parts.Stretch()).With("UIImage", Image("", 0x000000, 0xFF, target: true)));

        // Collects the references into this tree in one place, so a renamed or moved element above
        // usually needs a change here as well.
        ui.With("UIManager", new JObject
        {
            ["BlockCountText"] = Ref("UI/HUD/BlockCounter/BlockCountText", "UIText"),
            ["CoinCountText"] = Ref("UI/HUD/CoinCounter/CoinCountText", "UIText"),
            ["LevelCompleteCoinText"] = Ref("UI/LevelCompleteUI/Card/Earned", "UIText"),
            ["LevelText"] = Ref("UI/HUD/LevelBadge/LevelText", "UIText"),
            ["GameStartUI"] = Ref("UI/GameStartUI"),
            ["LevelCompleteUI"] = Ref("UI/LevelCompleteUI"),
            ["SettingsUI"] = Ref("UI/SettingsUI"),
            ["HandImage"] = Ref("UI/GameStartUI/HandArea/Hand"),
            ["StartPos"] = Ref("UI/GameStartUI/HandArea/HandStart"),
            ["EndPos"] = Ref("UI/GameStartUI/HandArea/HandEnd"),
            ["OverlayImage"] = Ref("UI/Overlay", "UIImage"),
            ["SoundImage"] = Ref("UI/SettingsUI/Panel/SoundSwitch", "UIImage"),
            ["VibrationImage"] = Ref("UI/SettingsUI/Panel/VibrationSwitch", "UIImage"),
            ["OnColor"] = Hex(0x2DC653),
            ["OffColor"] = Hex(0x9AA5B1),
            ["UpgradeButtons"] = entries,
            ["PrivacyLink"] = "https://stackfire.example/privacy",
            ["TermsLink"] = "https://stackfire.example/terms",
        });
        return ui;
    }
}
