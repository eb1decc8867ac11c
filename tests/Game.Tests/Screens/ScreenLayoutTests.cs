/*
 * Loads a fresh game world for each test and measures the live UI of one named screen in canvas
 * units. Roots turns the screen name into root objects, All activates those roots and collects the
 * components of one type beneath them, and RectOf gives the rectangle that the checks compare. The
 * text check also takes candidate strings from Contents and estimates their width with TextWidth,
 * so it needs no font or window. The tests gather their failures in a list and assert once at the
 * end, so one run reports each offender by its scene path.
 */
using System.Globalization;
using Newtonsoft.Json.Linq;
using Stackfire.Engine.Content;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Game.Tests.Screens;

/// <summary>
/// The screens as laid out on the 1080×1920 canvas: every element inside it, no two buttons of one
/// screen overlapping, every text fitting its rectangle at its font size (widths estimated from the
/// DejaVu Sans faces the window draws with, including the longest text a counter or label will hold).
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so screens switched on by one
    /// case do not carry over into the next.
    /// </summary>
    private readonly GameWorld _world = new();

    public ScreenLayoutTests() => _world.Load();

    public void Dispose() => _world.Dispose();

    private UIManager Screens => _world.Screens;

    /// <summary>
    /// These names are the keys of the switch in Roots. A name without its own arm there falls
    /// through to the settings screen, so a new entry here needs a new arm as well.
    /// </summary>
    public static TheoryData<string> ScreenNames => new() { "start", "level complete", "settings" };

    /// <summary>What one screen shows together: the HUD and the start screen, or the level-complete or settings screen.</summary>
    private List<SceneObject> Roots(string screen)
    {
        // Single throws unless exactly one direct child is named "HUD". The lookup runs for the
        // other screens too, although just the start screen uses the result.
        var hud = Screens.SceneObject.Transform.Children.Select(t => t.SceneObject).Single(o => o.Name == "HUD");
        return screen switch
        {
            "start" => [hud, Screens.GameStartUI],
            "level complete" => [Screens.LevelCompleteUI],
            _ => [Screens.SettingsUI],
        };
    }

    private List<T> All<T>(string screen) where T : class =>
        Roots(screen).SelectMany(r =>
        {
            // Switches on the root alone and leaves it on for the rest of the test. Descendants
            // that are still inactive are found through includeInactive, so hidden elements are
            // checked as well.
            r.SetActive(true);
            return r.GetComponentsInChildren<T>(includeInactive: true);
        }).ToList();

    private static RectF RectOf(Component c) => UISystem.GetCanvasRect(c.SceneObject, out _);

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryElement_LiesInsideTheCanvas(string screen)
    {
        // Half a unit of tolerance on each side absorbs rounding: a left edge at -0.4 passes, one
        // at -0.6 is reported.
        var outside = All<UIRect>(screen)
            .Select(r => (r.SceneObject.Path, Rect: RectOf(r)))
            .Where(e => e.Rect.X < -0.5f || e.Rect.Y < -0.5f || e.Rect.XMax > 1080.5f || e.Rect.YMax > 1920.5f)
            .Select(e => $"{e.Path} {e.Rect}").ToList();

        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void NoTwoButtons_Overlap(string screen)
    {
        var buttons = All<UIButton>(screen).Select(b => (b.SceneObject.Path, Rect: RectOf(b))).ToList();
        var overlaps = new List<string>();
        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a button from being compared
            // with itself.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                var (a, b) = (buttons[i].Rect, buttons[j].Rect);
                // The comparisons are strict, so buttons that merely touch pass: one ending at X
                // 200 and one starting at X 200 do not overlap.
                if (a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax)
                    overlaps.Add($"{buttons[i].Path} {a} overlaps {buttons[j].Path} {b}");
            }
        }

        // Without this check a screen whose buttons were not found would pass, having no pairs to
        // compare.
        Assert.NotEmpty(buttons);
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
    }

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public void EveryText_FitsItsRect_WithTheLongestTextItWillHold(string screen)
    {
        var tooBig = new List<string>();
        foreach (var text in All<UIText>(screen))
        {
            var rect = RectOf(text);
            foreach (var content in Contents(text))
            {
                // The content is measured as a single line, and the font size stands for the
                // line's height. A text that relies on wrapping would be reported as too wide.
                var width = TextWidth(content, text.FontSize, text.Bold);
                if (width > rect.Width || text.FontSize > rect.Height)
                    tooBig.Add($"{text.SceneObject.Path} \"{content}\" at {text.FontSize}: about {width:F0}×{text.FontSize} in {rect.Width}×{rect.Height}");
            }
        }

        Assert.True(tooBig.Count == 0, string.Join("\n", tooBig));
    }

    /// <summary>The authored text, and for texts the game writes, the longest it writes there.</summary>
    private IEnumerable<string> Contents(UIText text)
    {
        yield return text.Text;
        // Prices of the shop's properties in one flat list. Max below throws on an empty list, so
        // the shop must be loaded and hold at least one price.
        var prices = _world.Shop.Properties.SelectMany(p => p.Cost).ToList();
        if (text == Screens.CoinCountText)
            yield return "99999";
        if (text == Screens.BlockCountText)
            yield return "999";
        if (text == Screens.LevelText)
            yield return "Level 100";
        // The largest level reward and the largest castle bonus need not occur together, which
        // makes this an upper bound: 100 and 250 would give "+350".
        if (text == Screens.LevelCompleteCoinText)
            yield return "+" + (MaxReward() + CastleBonuses().Max()).ToString(CultureInfo.InvariantCulture);
        foreach (var button in Screens.UpgradeButtons)
        {
            if (text == button.CostText)
            {
                yield return "! MAX !";
                yield return prices.Max().ToString(CultureInfo.InvariantCulture);
            }
            // The number comes from the property with the most costs: five costs give "Level 5".
            if (text == button.Leveltext)
                yield return "Level " + _world.Shop.Properties.Max(p => p.Cost.Length).ToString(CultureInfo.InvariantCulture);
            if (text == button.NameText)
                yield return button.PropertyName;
        }
    }

    /// <summary>
    /// Reads the level files from disk instead of the loaded level, so rewards of levels the test
    /// does not play count too. The "$.." path finds LevelReward at any depth, and Max throws if no
    /// file holds one.
    /// </summary>
    private static int MaxReward() =>
        Directory.GetFiles(Path.Combine(Resources.Root, "Resources", "Levels"), "*.json")
            .SelectMany(f => JObject.Parse(File.ReadAllText(f)).SelectTokens("$..LevelReward"))
            .Max(t => (int)t);

    private int[] CastleBonuses() => Castle.CastleBonus;

    private CastleBuilder Castle => _world.Castle;

    /// <summary>
    /// Width in canvas units, from the faces' average advances (em fractions) by kind of character, with
    /// the window's letter spacing of 2% of the size.
    /// </summary>
    private static float TextWidth(string text, float size, bool bold)
    {
        // Sums the advances in ems, then scales by the size and adds the gaps between characters.
        // "+100" at size 50, not bold, is 0.84 + 3 × 0.64 = 2.76 em, so 138 plus 3 gaps of 1 gives
        // 141. The Max keeps an empty text at 0 instead of a negative width.
        var em = 0f;
        foreach (var c in text)
        {
            // The arms are tried from the top, so the narrow and wide letters must stand before
            // the letter ranges: 'W' takes 0.93, not the 0.70 of other capitals.
            em += c switch
            {
                ' ' => bold ? 0.35f : 0.32f,
                '!' or 'I' or 'J' or 'i' or 'l' or 'j' => bold ? 0.40f : 0.30f,
                'M' or 'W' or 'm' or 'w' => bold ? 1.05f : 0.93f,
                '+' => 0.84f,
                >= '0' and <= '9' => bold ? 0.70f : 0.64f,
                >= 'A' and <= 'Z' => bold ? 0.78f : 0.70f,
                >= 'a' and <= 'z' => bold ? 0.64f : 0.57f,
                _ => 0.6f,
            };
        }
        return em * size + System.Math.Max(0, text.Length - 1) * size * 0.02f;
    }
}
