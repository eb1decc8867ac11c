/*
 * Builds the whole demo scene in one call to Build: camera, ground and road, runner, gate and
 * spark emitter first, then the director that runs them. Build hands the director its references,
 * BuildUi adds the canvas and fills in the UI ones, and BuildStack places the blocks. After that
 * the director drives everything from its own frame callbacks and from button clicks, so a
 * reference left unset here silently turns off the feature that uses it.
 */
using System.Numerics;
using Stackfire.Engine;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Content;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Math;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Services;
using Stackfire.Engine.UI;
using Stackfire.Engine.Video;
using static Stackfire.Desktop.Demo.DemoBuilder;

namespace Stackfire.Desktop.Demo;

/// <summary>
/// A small scene built in code from the engine's components: a road with pillars, a stack of physics
/// blocks to topple, a runner, a gate with a world-space label, a HUD with buttons, a settings panel, the
/// splash clip and a black overlay that fades the scene in.
/// </summary>
internal static class DemoScene
{
    private static readonly Color s_ink = new(0.16f, 0.2f, 0.32f);

    /// <summary>
    /// Returns the director with its references set. With a seed the scatter of hits comes from a
    /// generator started on that seed; with null the director keeps the one it seeded from the
    /// shared generator.
    /// </summary>
    public static DemoDirector Build(Runtime runtime, int? seed = null)
    {
        runtime.Scenes.CreateScene("Demo", single: true);

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<VirtualCamera>();
        camera.FieldOfView = 55f;
        // The same pose DemoDirector.OnFrame gives when its sway is 0, so the camera does not jump
        // on the first frame. From then on OnFrame overwrites it, so a change here must be made
        // there too.
        cameraObject.Transform.Position = new Vector3(0f, 8.5f, -8f);
        cameraObject.Transform.Rotation = Rotations.FromEuler(30f, 0f, 0f);

        var ground = new SceneObject("Ground");
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(60f, 1f, 120f);
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0. The lowest
        // blocks, 0.96 high with centres at 0.48, therefore start exactly on it.
        groundBox.Center = new Vector3(0f, -0.5f, 0f);

        // The road lies at 0.005 and the stripes at 0.01, so that the flat planes do not share a
        // height and flicker against each other.
        var road = Mesh("Road", MeshKind.Plane, new Vector3(0f, 0.005f, 12f), new Vector3(9f, 1f, 44f), new Color(0.98f, 0.9f, 0.72f));
        road.CastShadows = false;
        for (var z = 0; z < 5; z++)
            Mesh("Stripe", MeshKind.Plane, new Vector3(0f, 0.01f, -2f + z * 6f), new Vector3(0.3f, 1f, 2.2f), new Color(1f, 0.98f, 0.94f)).CastShadows = false;
        foreach (var x in new[] { -5.4f, 5.4f })
        {
            for (var z = 0; z < 5; z++)
            {
                Mesh("Pillar", MeshKind.Cylinder, new Vector3(x, 1f, 1f + z * 7f), new Vector3(0.8f, 2f, 0.8f), new Color(0.98f, 0.98f, 1f));
                Mesh("Ball", MeshKind.Sphere, new Vector3(x, 2.4f, 1f + z * 7f), new Vector3(0.9f), new Color(1f, 0.45f, 0.55f));
            }
        }

        var runner = Mesh("Runner", MeshKind.Capsule, new Vector3(0f, 0.9f, 2.5f), new Vector3(0.9f), new Color(0.25f, 0.55f, 1f));
        // Mesh sets Position, which is not relative to the runner, so the visor's real place is
        // given afterwards as LocalPosition. As a child it follows the runner's moves and turns.
        Mesh("Visor", MeshKind.Cube, Vector3.Zero, new Vector3(0.7f, 0.22f, 0.3f), new Color(0.15f, 0.18f, 0.3f), runner.SceneObject)
            .Transform.LocalPosition = new Vector3(0f, 0.45f, 0.42f);

        var gate = new SceneObject("Gate");
        gate.Transform.Position = new Vector3(0f, 2.6f, 13f);
        var gateCanvas = gate.AddComponent<UICanvas>();
        gateCanvas.RenderMode = UIRenderMode.WorldSpace;
        gateCanvas.ReferenceWidth = 420f;
        gateCanvas.ReferenceHeight = 300f;
        // Scales the 420 by 300 canvas to about 5.04 by 3.6 world units.
        gateCanvas.WorldScale = 0.012f;
        var panel = new SceneObject("Panel", gate);
        panel.AddComponent<UIRect>().Stretch();
        Image(panel, "GatePanel", new Color(0.25f, 0.75f, 0.45f, 0.9f), touchTarget: false);
        Text(panel, "+2", 150f, Color.White).SceneObject.GetComponent<UIRect>()!.Position = new Vector2(0f, 20f);
        var gateTitle = Text(panel, "FIRE RATE", 54f, Color.White, TextAlignment.Top);
        gateTitle.SceneObject.GetComponent<UIRect>()!.Position = new Vector2(0f, 28f);

        var effects = new SceneObject("Sparks");
        var sparks = effects.AddComponent<ParticleEmitter>();
        // Stays quiet until Topple moves the emitter to the hit point and asks for 40 particles.
        sparks.PlayOnEnable = false;
        sparks.Speed = 7f;
        sparks.SpeedVariation = 0.5f;
        sparks.Spread = 75f;
        sparks.Lifetime = 0.9f;
        sparks.StartSize = 0.28f;
        sparks.EndSize = 0.04f;
        sparks.Gravity = 12f;
        sparks.Colors = [new Color(1f, 0.85f, 0.3f), new Color(1f, 0.5f, 0.3f), Color.White];

        var director = new SceneObject("Demo").AddComponent<DemoDirector>();
        if (seed is { } s)
            director.Random = new GameRandom(s);
        director.CameraObject = cameraObject;
        director.Runner = runner.SceneObject;
        director.Sparks = sparks;
        // The sound is optional. Without the resource no AudioSource is added, the lookup below
        // finds none, HitSound is null and Topple skips it.
        if (Resources.Exists("Sounds/BlockHit") && Resources.LoadBytes("Sounds/BlockHit") is { } wav)
        {
            var source = director.SceneObject.AddComponent<AudioSource>();
            source.PlayOnCreate = false;
            source.Clip = AudioClip.FromWav("BlockHit", wav);
        }
        director.HitSound = director.SceneObject.GetComponent<AudioSource>();

        // The director's OnFirstFrame reads Splash and Hud, so both must be set before it runs.
        // With no splash it would start the fade at once.
        BuildUi(director);
        director.BuildStack();
        Log.Info("Demo scene ready: tap the stack to topple it");
        return director;
    }

    /// <summary>
    /// Creates the canvas with the splash, HUD, settings panel and overlay, and stores in the
    /// director the ones it changes later.
    /// </summary>
    private static void BuildUi(DemoDirector director)
    {
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<UICanvas>();

        var splash = new SceneObject("Splash", canvasObject);
        var player = splash.AddComponent<VideoPlayer>();
        // The director plays this clip on its first frame, and the clip's end starts the fade-in
        // and shows the HUD.
        player.Clip = new VideoClip
        {
            Name = "Splash",
            Duration = 1.2f,
            Picture = "Splash",
            Colors = [new Color(0.36f, 0.68f, 0.98f), new Color(0.5f, 0.78f, 1f)],
            Caption = "STACKFIRE",
        };
        director.Splash = player;

        var hud = new SceneObject("HUD", canvasObject);
        hud.AddComponent<UIRect>().Stretch();
        // Anchor and pivot are both at the top, so the bar covers 56 to 206 below the top edge of
        // the HUD.
        var top = Element("Top Bar", hud, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(1000f, 150f), new Vector2(0.5f, 0f));
        Image(top, "RoundedRect", new Color(1f, 1f, 1f, 0.85f));
        var level = Text(top, "LEVEL 1", 64f, s_ink, TextAlignment.Left);
        level.SceneObject.GetComponent<UIRect>()!.Position = new Vector2(40f, 0f);
        // Anchored and pivoted on the right: in the 1000 wide bar the pill covers 550 to 850,
        // leaving room for the settings button, which covers 875 to 985.
        var pill = Element("Coins", top, new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(300f, 96f), new Vector2(1f, 0.5f));
        Image(pill, "RoundedRect", new Color(0.16f, 0.2f, 0.32f, 0.92f));
        var coin = Element("Coin Icon", pill, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        Image(coin, "Coin", Color.White).PreserveAspect = true;
        // Matches the director's starting count; OnFrame rewrites it every frame. The offset of
        // 104 below clears the coin icon, which ends at 88.
        director.Coins = Text(pill, "120", 56f, Color.White, TextAlignment.Left);
        director.Coins.SceneObject.GetComponent<UIRect>()!.Position = new Vector2(104f, 0f);

        var settings = Button("Settings Button", top, new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(110f, 110f), new Color(0.3f, 0.63f, 1f), "");
        // Replaces the raised button picture that Button set; the empty label means there is no
        // text over it.
        settings.SceneObject.GetComponent<UIImage>()!.Picture = "Settings";
        // The binding holds the method's name as text, and nameof keeps it in step with a rename.
        // The close button binds the same method, since it toggles the panel.
        settings.Bindings.Add(new ClickBinding { Target = director.SceneObject, Component = nameof(DemoDirector), Method = nameof(DemoDirector.SetSettingsUI) });
        settings.Shortcut = ButtonShortcut.Menu;

        var hintObject = Element("Hint", hud, new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(960f, 100f));
        director.Hint = Text(hintObject, "Tap the stack to topple it!", 54f, s_ink);

        // Centres at -200 and 200 with widths of 360 leave a gap of 40 between the two buttons.
        var reset = Button("Reset Button", hud, new Vector2(0.5f, 1f), new Vector2(-200f, -200f), new Vector2(360f, 160f), new Color(1f, 0.55f, 0.2f), "RESET");
        reset.AddListener(director.BuildStack);
        var upgrade = Button("Upgrade Button", hud, new Vector2(0.5f, 1f), new Vector2(200f, -200f), new Vector2(360f, 160f), new Color(0.3f, 0.75f, 0.4f), "UPGRADE");
        upgrade.Interactable = false;
        // Hidden while the splash plays; StartFadeIn turns it on.
        hud.SetActive(false);
        director.Hud = hud;

        var panel = new SceneObject("Settings", canvasObject);
        panel.AddComponent<UIRect>().Stretch();
        Image(panel, "", new Color(0.05f, 0.08f, 0.16f, 0.6f));
        var card = Element("Card", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 700f));
        Image(card, "RoundedRect", Color.White);
        var title = Text(card, "SETTINGS", 80f, s_ink, TextAlignment.Top);
        title.SceneObject.GetComponent<UIRect>()!.Position = new Vector2(0f, 60f);
        Text(card, "Sound and vibration switches\nlive in the game's own screen.", 44f, s_ink, TextAlignment.Center, bold: false);
        var close = Button("Close Button", card, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(360f, 150f), new Color(1f, 0.37f, 0.38f), "CLOSE");
        close.Bindings.Add(new ClickBinding { Target = director.SceneObject, Component = nameof(DemoDirector), Method = nameof(DemoDirector.SetSettingsUI) });
        close.Shortcut = ButtonShortcut.Menu;
        // Must start inactive, because SetSettingsUI flips the current state: the first press then
        // opens the panel and stops game time, and the next one undoes both.
        panel.SetActive(false);
        director.SettingsPanel = panel;

        var overlay = new SceneObject("Black Overlay", canvasObject);
        overlay.AddComponent<UIRect>().Stretch();
        director.Overlay = Image(overlay, "", new Color(0f, 0f, 0f, 1f), touchTarget: false);
        // Left clear so that it does not cover the splash. Once the fade starts, OnFrame sets its
        // alpha from 1 down to 0 over 0.5 seconds, for example 0.5 after 0.25 seconds, and then
        // deactivates it.
        director.Overlay.Color = new Color(0f, 0f, 0f, 0f);
    }
}
