using Stackfire.Desktop.Rendering;
using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Ui;

/// <summary>
/// The casual-game button: a rounded face on a darker lip. Pressed, the face sinks onto the lip;
/// not clickable, it turns grey and flat.
/// </summary>
internal static class ButtonLook
{
    /// <summary>The lip's depth as a fraction of the button's height.</summary>
    public const float LipFraction = 0.09f;

    public static void Add(UiList ui, CanvasRect rect, Color face, string? label, bool pressed, bool clickable, float fontSize = 0f, Color? textColor = null)
    {
        var radius = System.Math.Min(rect.Height, rect.Width) * 0.28f;
        var lip = rect.Height * LipFraction;
        if (!clickable)
        {
            face = new Color(0.72f, 0.74f, 0.78f, face.A);
            pressed = false;
        }
        var lipColor = new Color(face.R * 0.68f, face.G * 0.68f, face.B * 0.72f, face.A);
        var sink = pressed ? lip * 0.7f : 0f;
        var faceRect = new CanvasRect(rect.X, rect.Y + sink, rect.Width, rect.Height - lip);
        ui.Fill(new CanvasRect(rect.X, rect.Y + lip, rect.Width, rect.Height - lip), lipColor, radius);
        ui.Fill(faceRect, pressed ? new Color(face.R * 0.92f, face.G * 0.92f, face.B * 0.92f, face.A) : face, radius);
        // A soft highlight across the top of the face.
        ui.Fill(new CanvasRect(faceRect.X + radius * 0.5f, faceRect.Y + faceRect.Height * 0.06f, faceRect.Width - radius, faceRect.Height * 0.3f),
            new Color(1f, 1f, 1f, clickable ? 0.18f : 0.08f), faceRect.Height * 0.15f);
        if (!string.IsNullOrEmpty(label))
        {
            var size = fontSize > 0f ? fontSize : faceRect.Height * 0.42f;
            var text = textColor ?? (clickable ? Color.White : new Color(0.95f, 0.95f, 0.97f, 0.9f));
            ui.Text(faceRect, label, size, text);
        }
    }
}
