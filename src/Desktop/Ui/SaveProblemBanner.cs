using System.Numerics;
using Raylib_cs;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Saving;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// Tells the player, once a session, that progress cannot be kept: when the first write of the player's data fails
/// (<see cref="WriteFailures.First"/>: a read-only or full data folder, a folder where a file belongs), a banner
/// below the counters says "Progress can't be saved: reason" for <see cref="ShowSeconds"/> seconds after the
/// start-up's splash and fades; the game goes on, and the warning stays in the log. It takes no touches. Drawn in
/// the game area's pixels.
/// </summary>
/// <param name="fonts">The game's fonts; null draws nothing (tests).</param>
/// <param name="now">Real seconds, for how long the banner has shown.</param>
/// <param name="firstFailure">The session's first failed write of the player's data (<see cref="WriteFailures.First"/>).</param>
internal sealed class SaveProblemBanner(FontSet? fonts, Func<double> now, Func<WriteFailure?> firstFailure)
{
    public const string Heading = "Progress can't be saved:";

    /// <summary>Seconds of real time the banner shows, the last one fading.</summary>
    public const double ShowSeconds = 10;

    private const double FadeSeconds = 1;

    private static readonly Color s_face = new(178, 34, 52, 235);
    private static readonly Color s_text = new(255, 255, 255, 255);

    private double _shownAt = double.NaN;

    /// <summary>The failure the banner tells of; null while every write of the session succeeded.</summary>
    public WriteFailure? Failure { get; private set; }

    /// <summary>The banner's line, "Progress can't be saved: reason", once there is a failure.</summary>
    public string? Text => Failure is { } f ? $"{Heading} {f.Reason}" : null;

    /// <summary>How opaque the banner is now, 0 (not shown) to 1.</summary>
    public float Opacity
    {
        get
        {
            if (double.IsNaN(_shownAt))
                return 0f;
            var left = ShowSeconds - (now() - _shownAt);
            return (float)System.Math.Clamp(left / FadeSeconds, 0.0, 1.0);
        }
    }

    /// <summary>Once a frame: takes the session's first failed write when there is one; the banner then shows from now.</summary>
    public void Update()
    {
        if (Failure is not null || firstFailure() is not { } first)
            return;
        Failure = first;
        _shownAt = now();
        Log.Info($"Shown to the player: \"{Text}\" ({first.Path})");
    }

    /// <summary>
    /// Draws the banner into the current frame, a game area of <paramref name="width"/> × <paramref name="height"/>
    /// pixels. While <paramref name="holding"/> (the start-up's splash still plays) its time does not run yet, so the
    /// player has its whole time with the game in view.
    /// </summary>
    public void Draw(int width, int height, bool holding = false)
    {
        Update();
        if (holding && Failure is not null)
            _shownAt = now();
        var opacity = Opacity;
        if (opacity <= 0f || Failure is null || fonts is null)
            return;
        var unit = height / 1920f;
        var pad = 36f * unit;
        // Below the counters and the settings button, above the road's first gates.
        var box = new Rectangle(width * 0.05f, 330f * unit, width * 0.9f, 0f);
        var headingSize = 46f * unit;
        var reasonSize = 40f * unit;
        var reason = ContentErrorScreen.Wrap(Failure.Reason, box.Width - 2f * pad, s => fonts.Measure(s, reasonSize, bold: false).X);
        box.Height = 2f * pad + headingSize * 1.2f + reason.Count * reasonSize * 1.25f;
        Raylib.DrawRectangleRounded(box, System.Math.Min(1f, 60f * unit / box.Height), 10, Fade(s_face, opacity));
        var y = box.Y + pad;
        Line(Heading, headingSize, bold: true, y, box, opacity);
        y += headingSize * 1.2f;
        foreach (var line in reason)
        {
            Line(line, reasonSize, bold: false, y, box, opacity);
            y += reasonSize * 1.25f;
        }
    }

    private void Line(string text, float size, bool bold, float y, Rectangle box, float opacity)
    {
        var w = fonts!.Measure(text, size, bold).X;
        var at = new Vector2(MathF.Round(box.X + (box.Width - w) / 2f), MathF.Round(y));
        Raylib.DrawTextEx(fonts.Get(bold), text, at, size, FontSet.Spacing(size), Fade(s_text, opacity));
    }

    private static Color Fade(Color c, float opacity) => c with { A = (byte)(c.A * opacity) };
}
