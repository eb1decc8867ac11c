/*
 * Compares the engine's full rendering path with hand-written raylib drawing of the same moving
 * scene. Run opens the window, builds a RendererScene and a BareScene, warms both up and adds up
 * the time of each over equal numbers of frames. Both scenes take their positions from the same
 * two helper methods and their colours from the same table, and each derives time from its own
 * frame counter, so frame n shows the same layout in both whatever the speed. Scales, the camera
 * and the projectile colour are written out separately in each scene and have to be changed
 * together.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Cameras;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;
using EColor = Stackfire.Engine.Math.Color;
using RColor = Raylib_cs.Color;

namespace Stackfire.Bench.Render;

/// <summary>
/// Frames per second of the game's renderer (1,000 blocks, 200 moving projectiles and a HUD at 540 × 960,
/// every frame a full runtime step: collect, draw, present) and, in the same window and run, of a bare
/// raylib loop drawing the same cubes with the same instancing and the same shadow pass, and nothing else.
/// Usage: render [--frames N] (default 600 measured frames each, after 60 warm-up frames).
/// </summary>
internal static class RenderBenchmark
{
    private const int Blocks = 1000;
    private const int Projectiles = 200;

    /// <summary>
    /// Blocks take these in turn by index, so each of the five colours gets 200 of the 1,000
    /// blocks. The bare loop makes one instanced draw per entry.
    /// </summary>
    private static readonly EColor[] s_colors =
    [
        new(1f, 0.37f, 0.38f), new(1f, 0.72f, 0.3f), new(0.35f, 0.78f, 0.47f), new(0.3f, 0.63f, 1f), new(0.7f, 0.43f, 1f),
    ];

    /// <summary>
    /// Returns 0 after a report, 2 on bad arguments and 1 when Linux has no display.
    /// </summary>
    public static int Run(string[] args)
    {
        var frames = 600;
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0)
            frames = f;
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: Stackfire.Bench render [--frames N]");
            return 2;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("render needs a display: run it under Xvfb (xvfb-run -s '-screen 0 1280x1024x24' dotnet run ...)");
            return 1;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "Stackfire render benchmark");
        Raylib.SetTargetFPS(0);
        try
        {
            // Both scenes load graphics resources, so they are created after InitWindow. Being
            // declared inside the try, they are disposed before the finally block closes the
            // window.
            using var game = new RendererScene();
            using var bare = new BareScene();
            // The two loops take turns in short rounds, so a change in the machine's load hits both alike.
            const int round = 30;
            // Lets first-use costs such as JIT compilation fall outside the measured rounds.
            for (var i = 0; i < 60; i++)
            {
                game.Frame();
                bare.Frame();
            }
            var gameTime = TimeSpan.Zero;
            var bareTime = TimeSpan.Zero;
            var watch = new Stopwatch();
            // Counts in whole rounds, so a frame count that is not a multiple of 30 is rounded up.
            for (var done = 0; done < frames; done += round)
            {
                watch.Restart();
                for (var i = 0; i < round; i++)
                    game.Frame();
                gameTime += watch.Elapsed;
                watch.Restart();
                for (var i = 0; i < round; i++)
                    bare.Frame();
                bareTime += watch.Elapsed;
            }
            // The number of frames really drawn: asking for 50 runs two rounds and gives (50 + 29)
            // / 30 * 30 = 60. Dividing by the requested count would understate both rates.
            var measured = (frames + round - 1) / round * round;
            var rendererFps = measured / gameTime.TotalSeconds;
            var bareFps = measured / bareTime.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: {Blocks} blocks, {Projectiles} projectiles, HUD, 540x960, {measured} frames each, in alternating rounds of {round}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  renderer   {rendererFps,8:0.0} fps  ({game.Batches} instanced draws a frame; sky, ground, shadow map, HUD; full runtime step)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare loop  {bareFps,8:0.0} fps  (same cubes and spheres, DrawMeshInstanced, one batch per colour, same shadow pass)"));
            // A ratio of 1 means that the full renderer is as fast as the bare loop; lower means
            // slower.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio      {rendererFps / bareFps,8:0.00}  (target 0.80)"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Places four stacks side by side, 6 units apart, and each further group of four 7 units on.
    /// For i = 137 the stack is 5 and k is 12, which gives (-3, 1.25, 15).
    /// </summary>
    private static Vector3 BlockPosition(int i)
    {
        // 40 stacks of 25 blocks (5 × 5 footprint, one layer each) along a road, as a level would place them.
        var stack = i / 25;
        var k = i % 25;
        var x = (stack % 4 - 1.5f) * 6f + (k % 5 - 2) * 1.02f * 0.5f;
        var z = 8f + stack / 4 * 7f + (k / 5 - 2) * 0.51f;
        // The same k / 5 that sets the depth also sets the height, so the five rows of a stack
        // climb like stairs, each 0.5 higher than the one before.
        var y = 0.25f + k / 5 * 0.5f;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Ten lanes of twenty rows, 3.1 units apart, fly at 25 units a second and wrap after 60, so z
    /// stays from 2 up to 62. For i = 25 at t = 2, x is 0.55 and z is 2 + 56.2 = 58.2; at t = 2.2
    /// the sum of 61.2 wraps and z is 3.2.
    /// </summary>
    private static Vector3 ProjectilePosition(int i, float t)
    {
        var lane = i % 10;
        var z = 2f + (i / 10 * 3.1f + t * 25f) % 60f;
        return new Vector3((lane - 4.5f) * 1.1f, 0.6f + 0.1f * MathF.Sin(t * 3f + i), z);
    }

    /// <summary>The game's renderer on a runtime: every frame moves the projectiles and steps the runtime.</summary>
    private sealed class RendererScene : IDisposable
    {
        /// <summary>
        /// Created in the field initialiser, so it exists before the constructor makes scene
        /// objects, which are given no runtime of their own.
        /// </summary>
        private readonly Runtime _runtime = new(new TestClock());
        private readonly SceneRenderer _renderer;
        private readonly Stackfire.Engine.Scenes.Transform[] _projectiles = new Stackfire.Engine.Scenes.Transform[Projectiles];
        private int _frame;

        public RendererScene()
        {
            var camera = new SceneObject("Camera");
            camera.Transform.Position = new Vector3(0f, 12f, -8f);
            camera.Transform.Rotation = Rotations.FromEuler(32f, 0f, 0f);
            camera.AddComponent<VirtualCamera>().FieldOfView = 55f;
            _ = _runtime.CameraBrain;
            for (var i = 0; i < Blocks; i++)
            {
                var o = new SceneObject("Block");
                o.Transform.Position = BlockPosition(i);
                // Slightly smaller than the 0.5 and 0.51 spacing, so gaps show between blocks. The
                // bare loop uses the same scale in its matrices.
                o.Transform.LocalScale = new Vector3(0.48f);
                o.AddComponent<MeshRenderer>().Color = s_colors[i % s_colors.Length];
            }
            for (var i = 0; i < Projectiles; i++)
            {
                var o = new SceneObject("Projectile");
                o.Transform.LocalScale = new Vector3(0.3f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshKind.Sphere;
                r.Color = new EColor(1f, 0.85f, 0.2f);
                // As the game's projectiles: bright, casting no shadow.
                r.CastShadows = false;
                _projectiles[i] = o.Transform;
            }
            BuildHud();
            _renderer = new SceneRenderer();
            _renderer.AddCollector(new EngineCollector());
            // Registered for the draw phase, so a single runtime step in Frame() also draws the
            // picture.
            _runtime.Systems.Add(FramePhase.Draw, _renderer);
        }

        public int Batches => _renderer.LastBatchCount;

        public void Frame()
        {
            // Nominal time at 60 frames a second, independent of the real frame rate; the first
            // frame is at 0.
            var t = _frame++ / 60f;
            for (var i = 0; i < Projectiles; i++)
                _projectiles[i].Position = ProjectilePosition(i, t);
            _runtime.Step();
        }

        public void Dispose()
        {
            // The renderer leaves the runtime before it is disposed, so the runtime never holds a
            // disposed system while it shuts down.
            _runtime.Systems.Remove(_renderer);
            _renderer.Dispose();
            _runtime.Dispose();
        }
    }

    /// <summary>
    /// Builds a bar with a title and a coin counter, a progress strip and three buttons. Offsets
    /// point inwards from the anchored edge: positive at anchor height 0, negative at anchor height
    /// 1.
    /// </summary>
    private static void BuildHud()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UICanvas>();
        var bar = Element(canvas, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(1000f, 150f));
        bar.AddComponent<UIImage>().Picture = "RoundedRect";
        AddText(bar, "LEVEL 12", 64f);
        var coins = Element(bar, new Vector2(1f, 0.5f), new Vector2(-170f, 0f), new Vector2(300f, 96f));
        coins.AddComponent<UIImage>().Color = new EColor(0.16f, 0.2f, 0.32f, 0.9f);
        AddText(coins, "1,250", 56f);
        var progress = Element(canvas, new Vector2(0.5f, 0f), new Vector2(0f, 260f), new Vector2(800f, 40f));
        progress.AddComponent<UIImage>().Color = new EColor(1f, 1f, 1f, 0.6f);
        foreach (var x in new[] { -250f, 0f, 250f })
        {
            var b = Element(canvas, new Vector2(0.5f, 1f), new Vector2(x, -200f), new Vector2(220f, 200f));
            b.AddComponent<UIImage>().Color = new EColor(0.3f, 0.63f, 1f);
            b.AddComponent<UIButton>();
            AddText(b, "UP", 56f);
        }
    }

    /// <summary>
    /// Both anchors are the same point, so the size is taken as it stands and does not grow with
    /// the parent.
    /// </summary>
    private static SceneObject Element(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject("Element", parent);
        var r = o.AddComponent<UIRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Size = size;
        r.Position = position;
        return o;
    }

    /// <summary>
    /// The text sits on a child stretched over the parent, so it follows the parent's size and
    /// needs none of its own.
    /// </summary>
    private static void AddText(SceneObject parent, string text, float size)
    {
        var o = new SceneObject("Text", parent);
        o.AddComponent<UIRect>().Stretch();
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Bold = true;
        t.Color = EColor.White;
    }

    /// <summary>
    /// raylib binds vertexPosition, vertexNormal and mvp by name, and the constructor looks up the
    /// other inputs by name, so renaming one breaks its link. The instance matrix takes four
    /// attribute locations, 10 to 13. The shadow coordinate needs no division by w because the
    /// light's projection is orthographic; the last step only moves it from -1..1 to 0..1.
    /// </summary>
    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        out vec3 fragNormal;
        out vec3 shadowCoord;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = mat3(instanceTransform) * vertexNormal;
            shadowCoord = (lightVP * world).xyz * 0.5 + 0.5;
            gl_Position = mvp * world;
        }
        """;

    // The same four-tap bilinear percentage-closer lookup as the game's lit shaders.
    private const string BareFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 shadowCoord;
        uniform vec4 colDiffuse;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        float Lit(vec2 uv, float depth) { return depth - 0.0005 > texture(shadowMap, uv).r ? 0.0 : 1.0; }
        void main()
        {
            vec2 t = shadowCoord.xy * 1024.0 - 0.5;
            vec2 f = fract(t);
            vec2 uv = (floor(t) + 0.5) / 1024.0;
            float s = 1.0 / 1024.0;
            float lit = mix(mix(Lit(uv, shadowCoord.z), Lit(uv + vec2(s, 0.0), shadowCoord.z), f.x),
                mix(Lit(uv + vec2(0.0, s), shadowCoord.z), Lit(uv + vec2(s, s), shadowCoord.z), f.x), f.y);
            float light = 0.6 + 0.4 * lit * max(dot(normalize(fragNormal), normalize(vec3(-0.45, 1.0, 0.55))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, 1.0);
        }
        """;

    /// <summary>
    /// Uses the same instance input as the colour pass, so both passes can draw from the same
    /// matrix arrays. During the shadow pass mvp holds the light's view and projection.
    /// </summary>
    private const string BareDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow framebuffer has only a depth attachment, so the colour written here goes nowhere
    /// and just the depth is kept.
    /// </summary>
    private const string BareDepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The bare raylib loop: the same cubes and spheres through DrawMeshInstanced, straight to the window, with the
    /// same shadow pass as the game's (the cubes' depth from the sun into a 1024² depth texture, read back with a
    /// four-tap filter) and nothing else.
    /// </summary>
    private sealed unsafe class BareScene : IDisposable
    {
        private readonly Shader _shader;
        private readonly Shader _depthShader;
        private Raylib_cs.Material _material;
        private Raylib_cs.Material _depthMaterial;
        private readonly RenderTexture2D _shadow;
        private readonly int _lightVP;
        /// <summary>
        /// Mesh generation uploads to the graphics card, so even these field initialisers need the
        /// window to be open. The unit cube and the sphere of radius 0.5 both measure 1 across, so
        /// an instance's scale is its size.
        /// </summary>
        private readonly Mesh _cube = Raylib.GenMeshCube(1f, 1f, 1f);
        private readonly Mesh _sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
        private readonly Matrix4x4[][] _perColor = new Matrix4x4[s_colors.Length][];
        /// <summary>
        /// How many entries of each colour's array are filled; the arrays are longer than that, so
        /// draws must pass this count and not the length.
        /// </summary>
        private readonly int[] _counts = new int[s_colors.Length];
        private readonly Matrix4x4[] _shots = new Matrix4x4[Projectiles];
        private readonly Camera3D _camera;
        private int _frame;

        public BareScene()
        {
            _shader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
            // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this
            // slot, so without it the blocks would not get their places.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
            // Borrows raylib's metalness slot for the shadow map: the texture put in the
            // material's metalness map below is bound to this sampler on each draw.
            _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_shader, "shadowMap");
            _lightVP = Raylib.GetShaderLocation(_shader, "lightVP");
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            _depthShader = Raylib.LoadShaderFromMemory(BareDepthVertex, BareDepthFragment);
            _depthShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_depthShader, "instanceTransform");
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depthShader;
            var fbo = Rlgl.LoadFramebuffer();
            // The false asks for a texture and not a renderbuffer, because the colour pass has to
            // sample the depths.
            var depth = Rlgl.LoadTextureDepth(1024, 1024, false);
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            var texture = new Texture2D { Id = depth, Width = 1024, Height = 1024, Mipmaps = 1, Format = (PixelFormat)19 };
            // BeginTextureMode takes the viewport size from Texture, so the depth texture fills
            // that field as well although there is no colour target.
            _shadow = new RenderTexture2D { Id = fbo, Texture = texture, Depth = texture };
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = texture;
            for (var c = 0; c < s_colors.Length; c++)
                _perColor[c] = new Matrix4x4[Blocks / s_colors.Length + 1];
            for (var i = 0; i < Blocks; i++)
            {
                var p = BlockPosition(i);
                var c = i % s_colors.Length;
                // Blocks never move, so their matrices are built once. z is negated because raylib
                // looks down negative z where the engine scene looks down positive z.
                // System.Numerics keeps the translation in the last row and raylib expects it in
                // the last column, hence the transpose.
                _perColor[c][_counts[c]++] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.48f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            }
            var pitch = 32f * MathF.PI / 180f;
            // The same view as RendererScene's camera, 32 degrees down, with z mirrored. raylib
            // wants a target point, so it is set one unit ahead, at about (0, 11.47, 7.15).
            _camera = new Camera3D
            {
                Position = new Vector3(0f, 12f, 8f),
                Target = new Vector3(0f, 12f - MathF.Sin(pitch), 8f - MathF.Cos(pitch)),
                Up = Vector3.UnitY,
                FovY = 55f,
                Projection = CameraProjection.Perspective,
            };
        }

        /// <summary>
        /// Draws the cubes' depth from the light first and then the visible picture, which samples
        /// that depth. With five colours that makes ten cube draws and one sphere draw.
        /// </summary>
        public void Frame()
        {
            var t = _frame++ / 60f;
            for (var i = 0; i < Projectiles; i++)
            {
                var p = ProjectilePosition(i, t);
                _shots[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
            }
            Raylib.BeginTextureMode(_shadow);
            Rlgl.ClearScreenBuffers();
            // BeginMode3D builds its projection from the current clip planes, so they are set
            // before it, here and again for the main camera. The light stands about 60 units from
            // its target, midway in this range.
            Rlgl.SetClipPlanes(1f, 120f);
            // The offset from the target is 49 times (-0.45, 1, 0.55), the light direction in the
            // fragment shader, and the two must stay equal. For an orthographic camera FovY is a
            // height in world units, so 48 units spread over 1,024 texels, about 0.047 each.
            Raylib.BeginMode3D(new Camera3D
            {
                Position = new Vector3(-0.45f * 49f, 49f, 0.55f * 49f + 20f),
                Target = new Vector3(0f, 0f, 20f),
                Up = Vector3.UnitY,
                FovY = 48f,
                Projection = CameraProjection.Orthographic,
            });
            // Read while the light's camera is active, since EndMode3D resets these matrices. The
            // product applies the view first and the projection second.
            var lightVP = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.SetCullFace(0);
            // Only cubes go into the depth map, matching the projectiles of the engine scene,
            // which cast no shadows.
            for (var c = 0; c < s_colors.Length; c++)
                Raylib.DrawMeshInstanced(_cube, _depthMaterial, _perColor[c], _counts[c]);
            // Flushes whatever is batched before the cull mode changes, as that state would apply
            // to later drawing too.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(200, 230, 255, 255));
            Rlgl.SetClipPlanes(0.1f, 400f);
            Raylib.BeginMode3D(_camera);
            // Hands this frame's light matrix to the colour shader before the draws that look up
            // shadows with it.
            Raylib.SetShaderValueMatrix(_shader, _lightVP, lightVP);
            for (var c = 0; c < s_colors.Length; c++)
            {
                // The material's albedo colour reaches the shader as colDiffuse and holds for a
                // whole draw call, which is why cubes are grouped by colour.
                _material.Maps[(int)MaterialMapIndex.Albedo].Color = s_colors[c].ToRaylib();
                Raylib.DrawMeshInstanced(_cube, _material, _perColor[c], _counts[c]);
            }
            // The engine scene's projectile colour (1, 0.85, 0.2) in bytes.
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(255, 216, 51, 255);
            Raylib.DrawMeshInstanced(_sphere, _material, _shots, Projectiles);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadMesh(_cube);
            Raylib.UnloadMesh(_sphere);
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_depthShader);
            // Unloading the framebuffer also deletes its attached depth texture, so that texture
            // is not unloaded separately.
            Rlgl.UnloadFramebuffer(_shadow.Id);
        }
    }
}
