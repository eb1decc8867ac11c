using System.Numerics;
using Raylib_cs;
using Stackfire.Engine.Input;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// What the window shows once the game has stopped on a content fault: a title, the fault's message wrapped
/// to the window, a line on what to do, and a Quit button (mouse, Enter or Esc). It fills the whole window,
/// whatever its shape, and is drawn in window pixels.
/// </summary>
internal sealed class ContentErrorScreen(FontSet fonts, string message)
{
    public const string Title = "The game's content is broken";

    public const string Advice = "Reinstall the game, or run it with --check-content to list every fault.";

    public const string QuitLabel = "Quit";

    private static readonly Color s_background = new(24, 26, 38, 255);
    private static readonly Color s_title = new(255, 196, 90, 255);
    private static readonly Color s_text = new(232, 234, 242, 255);
    private static readonly Color s_muted = new(160, 168, 190, 255);
    private static readonly Color s_button = new(214, 74, 64, 255);
    private static readonly Color s_buttonHover = new(236, 98, 86, 255);

    public string Message { get; } = message;

    /// <summary>The Quit button of a window of <paramref name="width"/> × <paramref name="height"/> pixels: centred, near the bottom.</summary>
    public static Rectangle QuitButton(int width, int height)
    {
        var unit = Unit(width, height);
        var w = System.Math.Min(width * 0.6f, 360f * unit);
        var h = 96f * unit;
        return new Rectangle((width - w) / 2f, height - h - 80f * unit, w, h);
    }

    /// <summary>
    /// The screen's scale from the UI's reference pixels (1080 × 1920) to the window's: one half at the game's own
    /// 540 × 960, following the window's tighter side.
    /// </summary>
    private static float Unit(int width, int height) => System.Math.Max(0.6f, System.Math.Min(width / 540f, height / 960f)) * 0.5f;

    /// <summary>
    /// True when the player asks to quit this frame: a click on Quit (the mouse let go over it), Enter or Esc, from
    /// the window's input of this frame (<paramref name="now"/>) and the last one (<paramref name="before"/>). The
    /// window collects its events as they arrive, so a click or key tap shorter than a frame counts too.
    /// </summary>
    public static bool QuitPressed(InputReport now, InputReport before, int width, int height)
    {
        foreach (var key in now.Keys)
        {
            if (key is Key.Enter or Key.KeypadEnter or Key.Escape && !before.IsHeld(key))
                return true;
        }
        foreach (var point in before.Touches)
        {
            if (point.Id == 0 && !now.Touches.Exists(t => t.Id == 0) && QuitButton(width, height).Contains(point.Position))
                return true;
        }
        return false;
    }

    /// <summary>Draws the screen into the current frame, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        var unit = Unit(width, height);
        var pad = 48f * unit;
        var textWidth = width - 2f * pad;
        Raylib.ClearBackground(s_background);

        var y = 120f * unit;
        var titleSize = 56f * unit;
        foreach (var line in Wrap(Title, titleSize, bold: true, textWidth))
        {
            DrawText(line, new Vector2(pad, y), titleSize, s_title, bold: true);
            y += titleSize * 1.25f;
        }
        y += 36f * unit;

        var button = QuitButton(width, height);
        var adviceSize = 32f * unit;
        var advice = Wrap(Advice, adviceSize, bold: false, textWidth);
        var messageBottom = button.Y - 48f * unit - advice.Count * adviceSize * 1.3f - 32f * unit;
        var messageSize = 38f * unit;
        var lines = Wrap(Message, messageSize, bold: false, textWidth);
        var room = System.Math.Max(1, (int)((messageBottom - y) / (messageSize * 1.3f)));
        if (lines.Count > room)
        {
            lines = lines.Take(room).ToList();
            lines[^1] = TrimToFit(lines[^1] + "…", messageSize, textWidth);
        }
        foreach (var line in lines)
        {
            DrawText(line, new Vector2(pad, y), messageSize, s_text, bold: false);
            y += messageSize * 1.3f;
        }

        y += 32f * unit;
        foreach (var line in advice)
        {
            DrawText(line, new Vector2(pad, y), adviceSize, s_muted, bold: false);
            y += adviceSize * 1.3f;
        }

        var hover = button.Contains(Raylib.GetMousePosition());
        Raylib.DrawRectangleRounded(button, 0.45f, 12, hover ? s_buttonHover : s_button);
        var labelSize = 44f * unit;
        var label = fonts.Measure(QuitLabel, labelSize, bold: true);
        DrawText(QuitLabel, new Vector2(button.X + (button.Width - label.X) / 2f, button.Y + (button.Height - label.Y) / 2f), labelSize, Color.White, bold: true);
    }

    /// <summary>
    /// <paramref name="text"/> broken into lines no wider than <paramref name="width"/>: at spaces where it can, and
    /// inside a word (a long file path) where one word alone is wider than the line.
    /// </summary>
    public List<string> Wrap(string text, float size, bool bold, float width) =>
        Wrap(text, width, s => fonts.Measure(s, size, bold).X);

    internal static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0)
                    lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    var fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= width)
                        fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    private string TrimToFit(string line, float size, float width)
    {
        while (line.Length > 1 && fonts.Measure(line, size, bold: false).X > width)
            line = line[..^2] + "…";
        return line;
    }

    private void DrawText(string s, Vector2 at, float size, Color color, bool bold) =>
        Raylib.DrawTextEx(fonts.Get(bold), s, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), size, FontSet.Spacing(size), color);
}
