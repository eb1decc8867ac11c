namespace Stackfire.Engine.UI;

/// <summary>A line or block of text in its rectangle. Not a touch target unless told.</summary>
public sealed class UIText : UIGraphic
{
    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units (the window scale applies on a screen canvas).</summary>
    public float FontSize { get; set; } = 48f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Bold { get; set; }

    /// <summary>Horizontal fraction of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalFraction => Alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 1f,
        _ => 0.5f,
    };

    /// <summary>Vertical fraction of the alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    public float VerticalFraction => Alignment switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 1f,
        _ => 0.5f,
    };
}
