using Stackfire.Engine.Content;
using Stackfire.Engine.Rendering;

/// <summary>
/// The setting the levels of each castle are played in (a meadow, a desert, snow, autumn, dusk): the sky, sun and
/// fog, the ground, the road and its kerbs and the colours and kinds of the scenery beside it. The castle being
/// built chooses it, one setting per castle in turn, so every level generated for the game picks it up by itself.
/// Drawing only: it changes colours, the scene's lighting and which scenery shapes are shown, nothing the game decides.
/// </summary>
public class WorldTheme : Component
{
    public static WorldTheme? instance;

    [Authored] internal Theme[] Themes = [];
    [Authored] internal SceneLighting? Lighting;
    [Authored] internal MeshRenderer? Ground;

    private Theme? _active;

    protected override void OnCreate() => this.ClaimInstance(ref instance);

    /// <summary>
    /// The setting of the castle under construction (the stored castle index, read by the castle builder on its first
    /// frame), or null before that or when there are none. Settings repeat in order past the last. The first call that
    /// finds it also applies it to the lighting and the ground, so whichever reads it first in a frame, this component
    /// or a piece of scenery, sees the scene in it.
    /// </summary>
    public Theme? Choose()
    {
        if (_active is not null || Themes.Length == 0)
            return _active;
        var castle = CastleBuilder.instance;
        if (castle is null || !castle.HasLoaded)
            return null;
        var entry = castle.CurrentCastleIndex % Themes.Length;
        _active = Themes[entry < 0 ? entry + Themes.Length : entry];
        Apply(_active);
        return _active;
    }

    protected override void OnFrame()
    {
        if (Choose() is not null)
            Enabled = false;
    }

    private void Apply(Theme t)
    {
        if (Lighting is not null)
        {
            Lighting.SkyTop = t.SkyTop;
            Lighting.Horizon = t.Horizon;
            Lighting.Hills = t.Hills;
            Lighting.Clouds = t.Clouds;
            Lighting.Ground = t.Ground;
            Lighting.Sun = t.Sun;
            Lighting.AmbientSky = t.AmbientSky;
            Lighting.AmbientGround = t.AmbientGround;
            Lighting.FogStart = t.FogStart;
            Lighting.FogEnd = t.FogEnd;
            Lighting.MarkChanged();
        }
        if (Ground is not null)
            Ground.Color = t.Ground;
    }

    /// <summary>One setting: its light, its ground and road, and its scenery's colours and tree kind.</summary>
    public sealed class Theme
    {
        public string Name = "";
        public Color SkyTop = new(0.38f, 0.70f, 0.98f);
        public Color Horizon = new(0.84f, 0.93f, 1f);
        public Color Hills = new(0.55f, 0.75f, 0.55f);
        public Color Clouds = new(1f, 1f, 1f);
        public Color Ground = new(0.6f, 0.87f, 0.48f);
        public Color Sun = new(0.62f, 0.60f, 0.55f);
        public Color AmbientSky = new(0.52f, 0.56f, 0.64f);
        public Color AmbientGround = new(0.36f, 0.34f, 0.30f);
        public float FogStart = 45f;
        public float FogEnd = 180f;
        public Color Road = new(0.96f, 0.9f, 0.78f);
        public Color Kerb = new(0.95f, 0.3f, 0.3f);
        public Color KerbStripe = new(1f, 1f, 1f);
        public Color Verge = new(0.5f, 0.78f, 0.4f);

        /// <summary>Which shape the trees take: the name of the variant shown ("Broadleaf", "Pine", "Cactus").</summary>
        public string TreeKind = "Broadleaf";

        public Color[] Foliage = [];
        public Color Trunk = new(0.55f, 0.38f, 0.25f);
        public Color Rock = new(0.6f, 0.6f, 0.62f);
        public Color Fence = new(0.85f, 0.72f, 0.55f);
        public Color Water = new(0.35f, 0.7f, 0.95f);
        public Color Cliff = new(0.7f, 0.66f, 0.6f);
        public Color Flower = new(1f, 0.85f, 0.3f);
    }
}
