using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Ui;
using Stackfire.Engine;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;
using Stackfire.Engine.Services;

namespace Stackfire.Desktop.Rendering;

/// <summary>
/// The window's renderer, the system of <see cref="FramePhase.Draw"/>: each frame it collects the scene, draws
/// the world, world labels, UI, splash and black overlay into an off-screen target the size of the
/// letterboxed game area, and shows that in the window with black bars on the spare sides.
/// </summary>
internal sealed class SceneRenderer : IFrameSystem, IDisposable
{
    private readonly List<IRenderCollector> _collectors = [];
    private readonly FontSet _fonts;
    private readonly IconCache _icons;
    private readonly Palette _palette;
    private WorldPainter? _world;
    private readonly UiPainter _ui;
    private readonly SplashPainter _splash;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private string? _pendingScreenshot;
    private bool _lastDirect;
    private bool _preloaded;
    private bool _warmDrawn;
    private bool _disposed;

    public SceneRenderer(Palette? palette = null)
    {
        _fonts = new FontSet();
        _icons = new IconCache();
        _palette = palette ?? Palette.Default;
        _ui = new UiPainter(_fonts, _icons);
        _splash = new SplashPainter(_ui, _icons);
        DeveloperPanel = new DeveloperPanelPainter(_fonts);
        SaveProblem = new SaveProblemBanner(_fonts, Raylib.GetTime, () => WriteFailures.First);
    }

    public RenderList List { get; } = new();

    /// <summary>The developer options panel, drawn over everything while open.</summary>
    public DeveloperPanelPainter DeveloperPanel { get; }

    /// <summary>The banner that tells the player, once a session, that progress cannot be saved.</summary>
    public SaveProblemBanner SaveProblem { get; }

    /// <summary>The size in pixels of what the last frame was drawn into (the game area, at the window's pixel density).</summary>
    public (int Width, int Height) TargetSize { get; private set; }

    /// <summary>The game area in window (logical) pixels, as of the last frame.</summary>
    public PixelRect Viewport { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    public int LastBatchCount => _world?.LastBatchCount ?? 0;

    /// <summary>Extra drawing on top of the UI (developer options panel, frame counter), in target pixels.</summary>
    public Action<int, int>? Overlay { get; set; }

    public void AddCollector(IRenderCollector collector) => _collectors.Add(collector);

    /// <summary>Starts decoding the pictures on worker threads, so the first frame that shows one (the splash) only uploads it.</summary>
    public void PrefetchPictures() => _icons.Prefetch();

    /// <summary>Saves the next drawn frame (the game area without bars) as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    public void RunFrame(Runtime runtime)
    {
        List.Clear();
        foreach (var c in _collectors)
            c.Collect(runtime, List);
        if (!_warmDrawn && FramesDrawn > 0 && List.Splash is { Progress: < 0.5f })
        {
            AddWarmUpItems(List);
            _warmDrawn = true;
        }
        DrawFrame();
    }

    /// <summary>
    /// Draws <see cref="List"/> as it stands (the benchmark fills it directly). When the window has exactly the
    /// game's aspect the frame goes straight to the window; otherwise into an off-screen target the size of the
    /// game area, shown centred between black bars (raylib's 3D projection takes the aspect of the whole target).
    /// </summary>
    public void DrawFrame()
    {
        var screenW = Raylib.GetScreenWidth();
        var screenH = Raylib.GetScreenHeight();
        Viewport = Letterbox.Fit(screenW, screenH);
        // The first frame under an opaque splash shows nothing of the world: its meshes, shaders and shadow map are
        // made from the next frame on, so the start-up's first picture does not wait for them (8 ms under software GL).
        var world = FramesDrawn == 0 && List.Splash is { Background.A: >= 1f, Progress: < 0.9f } ? null : EnsureWorld();
        var direct = Viewport.Width == screenW && Viewport.Height == screenH;
        if (direct)
        {
            var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            world?.Prepare(List, w, h);
            Raylib.BeginDrawing();
            DrawContent(world, w, h);
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                SaveScreen(path);
            }
            Raylib.EndDrawing();
        }
        else
        {
            var dpi = Raylib.GetWindowScaleDPI();
            var scale = System.Math.Max(1f, System.Math.Max(dpi.X, dpi.Y));
            var w = System.Math.Max(1, (int)MathF.Round(Viewport.Width * scale));
            var h = System.Math.Max(1, (int)MathF.Round(Viewport.Height * scale));
            EnsureTarget(w, h);
            world?.Prepare(List, w, h);
            Raylib.BeginTextureMode(_target);
            DrawContent(world, w, h);
            Raylib.EndTextureMode();
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                SaveImage(TargetImage(), path);
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // Render textures are stored bottom-up: a negative source height flips them upright.
            Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h),
                new Rectangle(Viewport.X, Viewport.Y, Viewport.Width, Viewport.Height), Vector2.Zero, 0f, Color.White);
            Raylib.EndDrawing();
        }
        _lastDirect = direct;
        FramesDrawn++;
        // Not in the first frame's time: that frame is for showing something at once.
        if (!_preloaded && FramesDrawn > 1)
            PreloadStep();
    }

    /// <summary>
    /// Once, under the opaque splash (drawn over it, so never seen): one of each kind of world item the game draws,
    /// opaque and see-through, small and large, with a shadow, a particle, a label and a picture, so the first frame
    /// of the game scene finds the drawing code compiled and the GPU driver's shader variants built for this target.
    /// </summary>
    private static void AddWarmUpItems(RenderList list)
    {
        var at = list.Camera.Position + Engine.Math.Rotations.Forward(list.Camera.Rotation) * 10f;
        var solid = new Engine.Math.Color(0.8f, 0.5f, 0.3f);
        var clear = solid with { A = 0.5f };
        foreach (var kind in Enum.GetValues<Engine.Rendering.MeshKind>())
        {
            list.Meshes.Add(new MeshItem(kind, Matrix4x4.CreateTranslation(at), solid, Shadow: 1f));
            list.Meshes.Add(new MeshItem(kind, Matrix4x4.CreateTranslation(at), clear));
            list.Meshes.Add(new MeshItem(kind, Matrix4x4.CreateScale(MeshBatcher.LargeSize * 2f) * Matrix4x4.CreateTranslation(at), solid));
        }
        list.Particles.Add(new ParticleItem(at, 0.2f, solid, 0.3f));
        list.Labels.Add(new WorldLabel(at, Vector3.UnitX, Vector3.UnitY, "0", 1f, solid));
        list.Quads.Add(new WorldQuad(at + new Vector3(-1f, 1f, 0f), at + new Vector3(1f, 1f, 0f), at + new Vector3(1f, -1f, 0f), at + new Vector3(-1f, -1f, 0f), "Coin", solid));
    }

    /// <summary>
    /// From the second frame on (the splash, while the game scene loads behind it), one piece of one-time work per
    /// frame: the fonts, then each picture, so the first frame that shows them does not wait for them.
    /// </summary>
    private void PreloadStep()
    {
        if (!_fonts.IsLoaded)
            _fonts.EnsureLoaded();
        else if (!_icons.PreloadNext())
            _preloaded = true;
    }

    private WorldPainter EnsureWorld()
    {
        if (_world is null)
        {
            _world = new WorldPainter(_palette, new WorldUiPainter(_fonts, _icons));
            if (!_world.IsValid)
                Log.Warning("The lit shader did not compile; meshes are drawn unlit");
        }
        return _world;
    }

    private void DrawContent(WorldPainter? world, int w, int h)
    {
        world?.Draw(List, w, h);
        // The clip plays under the UI, as a video on the camera would.
        if (List.Splash is { } splash)
            _splash.Draw(splash, w, h);
        _ui.Draw(List.Ui, w, h);
        Overlay?.Invoke(w, h);
        SaveProblem.Draw(w, h, holding: List.Splash is not null);
        DeveloperPanel.Draw(w, h);
        TargetSize = (w, h);
    }

    /// <summary>
    /// Writes the last drawn game area to <paramref name="path"/> as a PNG; false (and a warning) on failure.
    /// Between frames this reads the off-screen target, or the window's front buffer when frames go straight to it.
    /// </summary>
    public bool SaveTarget(string path)
    {
        if (FramesDrawn == 0)
            return false;
        if (_lastDirect)
        {
            // Drawn straight to the window: take the next frame before it is presented.
            _pendingScreenshot = path;
            DrawFrame();
            return File.Exists(Path.GetFullPath(path));
        }
        return SaveImage(TargetImage(), path);
    }

    private Image TargetImage()
    {
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Saves what has been drawn of the current frame so far (between BeginDrawing and EndDrawing) as a PNG.</summary>
    internal static void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive();
        SaveImage(Raylib.LoadImageFromScreen(), path);
    }

    /// <summary>
    /// Encodes the image as PNG in memory and writes it as every file of the game is written
    /// (<see cref="SafeFile.Replace"/>: a new file of its own, renamed into place; a link at the name is
    /// replaced, not followed). A failure is logged once and reported, and the game goes on.
    /// </summary>
    internal static bool SaveImage(Image image, string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var png = EncodePng(image) ?? throw new IOException("the picture could not be encoded as PNG");
            var dir = Path.GetDirectoryName(full);
            // A folder inside the data folder (F12's Screenshots) is outside input: a link there is refused.
            // A path given on the command line is the user's own choice and may pass through links.
            if (!string.IsNullOrEmpty(dir) && IsInside(dir, Platform.PersistentDataPath))
                SafeFile.EnsureFolder(dir);
            else if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            SafeFile.Replace(full, png);
            Log.Info($"Screenshot saved to {full}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            WriteFailures.Report(full, ex, "Screenshot: ", "the screenshot", playerData: false);
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsInside(string folder, string root)
    {
        var r = Path.GetFullPath(root).TrimEnd('/');
        return folder == r || folder.StartsWith(r + "/", StringComparison.Ordinal);
    }

    private static unsafe byte[]? EncodePng(Image image)
    {
        var size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
            data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        if (data == null)
            return null;
        try
        {
            return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
            return;
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_hasTarget)
            Raylib.UnloadRenderTexture(_target);
        _hasTarget = false;
        _world?.Dispose();
        _icons.Dispose();
        _fonts.Dispose();
    }
}
