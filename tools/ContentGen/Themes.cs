/*
 * Keeps a fixed table of settings and turns it, row by row, into the JSON array for the game
 * scene. Colours are held as packed hex numbers and go through Hex, while light values are float
 * triples and go through Linear. The array keeps the table's order, so moving a row changes which
 * setting comes at which turn.
 */
using Newtonsoft.Json.Linq;
using static Stackfire.ContentGen.Json;

namespace Stackfire.ContentGen;

/// <summary>
/// The settings the castles' levels are played in, one per castle in turn: written into the game scene's
/// WorldTheme, which picks the one of the castle being built. Every level's scenery takes its colours and tree
/// kind from it, so a new level needs nothing of its own.
/// </summary>
internal static class Themes
{
    /// <summary>
    /// The rows below fill this by position, and many neighbours share the type uint, so two
    /// swapped colours still compile. Foliage may hold any number of colours; the rows use three or
    /// four.
    /// </summary>
    private sealed record Theme(string Name, uint SkyTop, uint Horizon, uint Hills, uint Clouds, uint Ground, float[] Sun, float[] AmbientSky,
        float[] AmbientGround, float FogStart, float FogEnd, uint Road, uint Kerb, uint Stripe, string TreeKind, uint[] Foliage, uint Trunk,
        uint Rock, uint Fence, uint Water, uint Cliff, uint Flower);

    /// <summary>
    /// In each row the first line runs from the name to FogEnd and the second starts at Road.
    /// TreeKind is plain text, one of "Broadleaf", "Pine" or "Cactus" here, and the compiler does
    /// not check its spelling.
    /// </summary>
    private static readonly Theme[] s_themes =
    [
        new("Meadow", 0x5FB0F5, 0xD8EEFF, 0x78B866, 0xFFFFFF, 0x92D46F, [0.62f, 0.60f, 0.55f], [0.52f, 0.56f, 0.64f], [0.36f, 0.34f, 0.30f], 45, 180,
            0xF6E7C8, 0xEF476F, 0xFFFFFF, "Broadleaf", [0x4CAF50, 0x66BB6A, 0x3E9B43, 0x8BC34A], 0x8D6E63, 0xA3A8AE, 0xE6CFA8, 0x4FC3F7, 0xB9B2A6, 0xFFD54F),
        new("Desert", 0x47A0E6, 0xFCE6C6, 0xE3A867, 0xFFF8EE, 0xEFCB8A, [0.70f, 0.62f, 0.50f], [0.55f, 0.55f, 0.60f], [0.45f, 0.38f, 0.30f], 50, 200,
            0xFFF3DC, 0xE76F51, 0xFFFFFF, "Cactus", [0x5E9E4E, 0x74AC57, 0x8DB85F], 0x9C6644, 0xCF8663, 0xB08968, 0x3FC8E4, 0xD98A5F, 0xFF8FAB),
        new("Snow", 0x7DB9F2, 0xEEF5FF, 0xD4E2F2, 0xFFFFFF, 0xF2F6FB, [0.55f, 0.56f, 0.60f], [0.55f, 0.60f, 0.70f], [0.42f, 0.44f, 0.50f], 40, 170,
            0xCFDCE8, 0x2A6FDB, 0xFFFFFF, "Pine", [0x2E7D5B, 0x3B8C6E, 0x246B4C], 0x6D4C41, 0xAEBCC6, 0x8D6E63, 0xA8DCE6, 0xC5D3DE, 0xFFFFFF),
        new("Autumn", 0x6AAEE6, 0xFCEBD6, 0xC27A3E, 0xFFFFFF, 0xBBC46C, [0.66f, 0.58f, 0.48f], [0.52f, 0.54f, 0.60f], [0.40f, 0.35f, 0.28f], 42, 175,
            0xF0DAB4, 0xD62828, 0xFCF6E9, "Broadleaf", [0xE76F51, 0xF4A261, 0xE9C46A, 0xD64533], 0x6D4C41, 0x9E9A94, 0xB5835A, 0x5BA8C8, 0xA89C8C, 0xF4A261),
        new("Dusk", 0x3B3274, 0xF8A774, 0x5E4378, 0xFFC7AE, 0x5C9461, [0.78f, 0.52f, 0.42f], [0.45f, 0.42f, 0.58f], [0.34f, 0.28f, 0.34f], 38, 160,
            0xE9D4C2, 0xFF5C8A, 0xFFE6EE, "Pine", [0x2F7A5A, 0x3E8E66, 0x286B50], 0x5D4037, 0x8C8796, 0x7A5C58, 0x7FA7E0, 0x6F6478, 0xFFB3C6),
    ];

    public static JArray Json()
    {
        var all = new JArray();
        foreach (var t in s_themes)
        {
            // The keys are written out by hand, so renaming a record member leaves the JSON as it
            // was. Two keys differ from the record: Stripe is written as "KerbStripe", and "Verge"
            // repeats Ground, so Meadow has 0x92D46F under both "Ground" and "Verge".
            all.Add(new JObject
            {
                ["Name"] = t.Name,
                ["SkyTop"] = Hex(t.SkyTop),
                ["Horizon"] = Hex(t.Horizon),
                ["Hills"] = Hex(t.Hills),
                ["Clouds"] = Hex(t.Clouds),
                ["Ground"] = Hex(t.Ground),
                ["Sun"] = Linear(t.Sun),
                ["AmbientSky"] = Linear(t.AmbientSky),
                ["AmbientGround"] = Linear(t.AmbientGround),
                ["FogStart"] = t.FogStart,
                ["FogEnd"] = t.FogEnd,
                ["Road"] = Hex(t.Road),
                ["Kerb"] = Hex(t.Kerb),
                ["KerbStripe"] = Hex(t.Stripe),
                ["Verge"] = Hex(t.Ground),
                ["TreeKind"] = t.TreeKind,
                ["Foliage"] = new JArray(t.Foliage.Select(Hex)),
                ["Trunk"] = Hex(t.Trunk),
                ["Rock"] = Hex(t.Rock),
                ["Fence"] = Hex(t.Fence),
                ["Water"] = Hex(t.Water),
                ["Cliff"] = Hex(t.Cliff),
                ["Flower"] = Hex(t.Flower),
            });
        }
        return all;
    }

    /// <summary>
    /// Each component goes through R separately and in order, so three floats give an array of
    /// three entries.
    /// </summary>
    private static JArray Linear(float[] rgb) => new(rgb.Select(v => (JToken)R(v)));
}
