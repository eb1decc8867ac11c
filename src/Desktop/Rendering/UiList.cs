using Stackfire.Engine.Math;

namespace Stackfire.Desktop.Rendering;

/// <summary>A rectangle on the UI canvas, in reference pixels (1080 × 1920, origin top left, y down).</summary>
internal readonly record struct CanvasRect(float X, float Y, float Width, float Height);

internal enum UiCommandKind
{
    Fill,
    Image,
    Text,
}

internal enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// One UI drawing step. Fill: a rectangle (rounded by <see cref="Radius"/>); Image: an icon by name or a
/// plain fill when it has none; Text: <see cref="Text"/> at <see cref="FontSize"/> reference pixels.
/// </summary>
internal readonly record struct UiCommand(
    UiCommandKind Kind,
    CanvasRect Rect,
    Color Color,
    string? Text = null,
    string? Image = null,
    float FontSize = 48f,
    TextAlign Align = TextAlign.Center,
    float Radius = 0f,
    bool Bold = true,
    float VerticalAlign = 0.5f,
    bool PreserveAspect = true);

/// <summary>The UI of one frame, back to front.</summary>
internal sealed class UiList
{
    public List<UiCommand> Commands { get; } = [];

    /// <summary>The black overlay's opacity 0..1 drawn over everything (scene fades).</summary>
    public float Fade { get; set; }

    public void Fill(CanvasRect rect, Color color, float radius = 0f) => Commands.Add(new UiCommand(UiCommandKind.Fill, rect, color, Radius: radius));

    public void Image(CanvasRect rect, string? image, Color tint, bool preserveAspect = true) =>
        Commands.Add(new UiCommand(UiCommandKind.Image, rect, tint, Image: image, PreserveAspect: preserveAspect));

    public void Text(CanvasRect rect, string text, float size, Color color, TextAlign align = TextAlign.Center, bool bold = true, float verticalAlign = 0.5f) =>
        Commands.Add(new UiCommand(UiCommandKind.Text, rect, color, Text: text, FontSize: size, Align: align, Bold: bold, VerticalAlign: verticalAlign));

    public void Clear()
    {
        Commands.Clear();
        Fade = 0f;
    }
}
