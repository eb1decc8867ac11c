using System.Numerics;
using Stackfire.Engine;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.UI;
using Stackfire.Desktop.Ui;
using EColor = Stackfire.Engine.Math.Color;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// Reads the engine's drawables into a frame's render list: the live camera's pose, every mesh renderer
/// (those that cast shadows marked for the shadow map), particles, the splash clip, and the UI canvases (screen and world).
/// </summary>
internal sealed class EngineCollector : IRenderCollector
{
    private readonly UiCollector _ui = new();
    private readonly List<UIGraphic> _graphics = [];

    public void Collect(Runtime runtime, RenderList list)
    {
        if (runtime.CameraBrain.LiveCamera is not null)
        {
            var c = runtime.CameraBrain.Output;
            list.Camera = new CameraView(c.Position + runtime.CameraBrain.ShakeOffset, c.Rotation, c.FieldOfView);
        }
        list.Palette = PaletteOf(runtime.Drawables.Lighting);

        // Index loops: the engine hands out its lists as interfaces, whose enumerators would be allocated every frame.
        var meshes = runtime.Drawables.Meshes;
        for (var k = 0; k < meshes.Count; k++)
        {
            var m = meshes[k];
            var world = m.Transform.LocalToWorld;
            list.Meshes.Add(new MeshItem(m.Mesh, world, m.Material.Color, m.CastShadows && m.Mesh != MeshKind.Plane ? 1f : 0f, m.Glow));
        }

        var emitters = runtime.Drawables.Emitters;
        for (var k = 0; k < emitters.Count; k++)
        {
            var emitter = emitters[k];
            var i = 0;
            foreach (ref readonly var p in emitter.Particles)
            {
                // Each particle tumbles at its own pace: a turn that grows with its age, offset by its slot.
                list.Particles.Add(new ParticleItem(p.Position, p.Size, p.Color, p.Age * 7f + i++ * 2.399f));
            }
        }

        var videos = runtime.Drawables.Videos;
        for (var k = 0; k < videos.Count; k++)
        {
            var video = videos[k];
            if (video.IsShowing && video.Clip is { } clip)
                list.Splash = new SplashFrame(video.CurrentColor, Empty(clip.Picture), Empty(clip.Caption), video.Progress);
        }

        var screens = runtime.UI.ScreenCanvasesInDrawOrder;
        for (var k = 0; k < screens.Count; k++)
        {
            var canvas = screens[k];
            if (canvas.IsActiveAndEnabled)
                _ui.CollectScreen(canvas, list.Ui);
        }
        var canvases = runtime.UI.Canvases;
        for (var k = 0; k < canvases.Count; k++)
        {
            var canvas = canvases[k];
            if (canvas.RenderMode == UIRenderMode.WorldSpace && canvas.IsActiveAndEnabled)
                CollectWorld(canvas, list);
        }
    }

    private void CollectWorld(UICanvas canvas, RenderList list)
    {
        _graphics.Clear();
        UISystem.CollectDrawOrder(canvas, _graphics);
        Span<Vector3> corners = stackalloc Vector3[4];
        var unitsPerCanvas = canvas.WorldScale * MathF.Abs(canvas.Transform.LossyScale.Y);
        foreach (var g in _graphics)
        {
            if (g.Color.A <= 0f)
                continue;
            UISystem.GetWorldCorners(g.SceneObject, corners);
            switch (g)
            {
                case UIImage image:
                    list.Quads.Add(new WorldQuad(corners[0], corners[1], corners[2], corners[3], Empty(image.Picture), image.Color));
                    break;
                case UIText text when !string.IsNullOrEmpty(text.Text):
                    var right = corners[1] - corners[0];
                    var down = corners[3] - corners[0];
                    if (right.LengthSquared() < 1e-12f || down.LengthSquared() < 1e-12f)
                        break;
                    var h = text.HorizontalFraction;
                    var v = text.VerticalFraction;
                    var anchor = corners[0] + right * h + down * v;
                    list.Labels.Add(new WorldLabel(anchor, Vector3.Normalize(right), -Vector3.Normalize(down), text.Text,
                        text.FontSize * unitsPerCanvas, text.Color, text.Bold, h, v));
                    break;
            }
        }
    }

    private static string? Empty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    private SceneLighting? _lighting;
    private int _lightingVersion = -1;
    private Palette? _palette;

    /// <summary>The scene's lighting as the painter's palette; made again only when the lighting or its values changed.</summary>
    private Palette? PaletteOf(SceneLighting? lighting)
    {
        if (lighting is null)
            return null;
        if (lighting == _lighting && lighting.Version == _lightingVersion && _palette is not null)
            return _palette;
        _lighting = lighting;
        _lightingVersion = lighting.Version;
        static Vector3 V(EColor c) => new(c.R, c.G, c.B);
        _palette = new Palette
        {
            SkyTop = lighting.SkyTop,
            Horizon = lighting.Horizon,
            Hills = lighting.Hills,
            Clouds = lighting.Clouds,
            Ground = lighting.Ground,
            TowardSun = lighting.TowardSun.LengthSquared() > 1e-6f ? Vector3.Normalize(lighting.TowardSun) : Palette.Default.TowardSun,
            SunColor = V(lighting.Sun),
            AmbientSky = V(lighting.AmbientSky),
            AmbientGround = V(lighting.AmbientGround),
            FogRange = new Vector2(lighting.FogStart, System.Math.Max(lighting.FogStart + 1f, lighting.FogEnd)),
            ShadowStrength = System.Math.Clamp(lighting.ShadowStrength, 0f, 1f),
        };
        return _palette;
    }
}

/// <summary>Turns one screen canvas into UI drawing steps on the 1080 × 1920 reference canvas.</summary>
internal sealed class UiCollector
{
    private readonly List<UIGraphic> _graphics = [];

    public void CollectScreen(UICanvas canvas, UiList ui)
    {
        // A canvas of another reference size is fitted into the reference canvas the way the window fits it.
        var k = MathF.Min(1080f / canvas.ReferenceWidth, 1920f / canvas.ReferenceHeight);
        var ox = (1080f - canvas.ReferenceWidth * k) * 0.5f;
        var oy = (1920f - canvas.ReferenceHeight * k) * 0.5f;
        _graphics.Clear();
        UISystem.CollectDrawOrder(canvas, _graphics);
        foreach (var g in _graphics)
        {
            var r = UISystem.GetCanvasRect(g.SceneObject, out _);
            var rect = new CanvasRect(ox + r.X * k, oy + r.Y * k, r.Width * k, r.Height * k);
            switch (g)
            {
                case UIImage image:
                    AddImage(ui, image, rect, k);
                    break;
                case UIText text when !string.IsNullOrEmpty(text.Text):
                    var align = text.HorizontalFraction switch { < 0.25f => TextAlign.Left, > 0.75f => TextAlign.Right, _ => TextAlign.Center };
                    var color = text.Color;
                    if (text.SceneObject.GetComponentInParent<UIButton>() is { } b && !Clickable(b))
                        color = color with { A = color.A * 0.75f };
                    // A text grows and shrinks with its element's scale (a card scaling in, a counter's pulse).
                    var scale = MathF.Abs(text.Transform.LossyScale.Y);
                    ui.Text(rect, text.Text, text.FontSize * k * scale, color, align, text.Bold, text.VerticalFraction);
                    break;
            }
        }
    }

    private static bool Clickable(UIButton b) => b.Interactable && b.IsActiveAndEnabled;

    private static void AddImage(UiList ui, UIImage image, CanvasRect rect, float k)
    {
        var picture = string.IsNullOrEmpty(image.Picture) ? null : image.Picture;
        if (image.SceneObject.GetComponent<UIButton>() is not { } button)
        {
            ui.Image(rect, picture, image.Color, image.PreserveAspect);
            return;
        }
        var clickable = Clickable(button);
        if (picture is null || IsPanel(picture))
        {
            // A plain or panel-shaped button gets the game's raised look.
            ButtonLook.Add(ui, rect, image.Color, null, button.IsPressed, clickable);
            return;
        }
        // A picture button (an icon) darkens and sinks a little when pressed, and greys out when not clickable.
        var tint = image.Color;
        if (!clickable)
            tint = new EColor(tint.R * 0.55f + 0.3f, tint.G * 0.55f + 0.3f, tint.B * 0.55f + 0.3f, tint.A * 0.6f);
        else if (button.IsPressed)
            tint = new EColor(tint.R * 0.8f, tint.G * 0.8f, tint.B * 0.8f, tint.A);
        var sink = button.IsPressed && clickable ? 6f * k : 0f;
        var scale = button.IsPressed && clickable ? 0.94f : 1f;
        var w = rect.Width * scale;
        var h = rect.Height * scale;
        ui.Image(new CanvasRect(rect.X + (rect.Width - w) / 2f, rect.Y + (rect.Height - h) / 2f + sink, w, h), picture, tint, image.PreserveAspect);
    }

    /// <summary>Panel pictures are white rounded shapes drawn in nine slices; a button using one is drawn as a raised button.</summary>
    public static bool IsPanel(string picture) =>
        picture.StartsWith("Rounded", StringComparison.OrdinalIgnoreCase) || picture.EndsWith("Panel", StringComparison.OrdinalIgnoreCase);
}
