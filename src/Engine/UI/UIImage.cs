namespace Stackfire.Engine.UI;

/// <summary>A picture (by name; empty for a plain rectangle) tinted with <see cref="UIGraphic.Color"/>. A touch target unless told otherwise.</summary>
public sealed class UIImage : UIGraphic
{
    public UIImage() => RaycastTarget = true;

    /// <summary>Name of the picture to draw, e.g. "hand" or "coin"; empty draws a filled rectangle.</summary>
    public string Picture { get; set; } = "";

    /// <summary>Keep the picture's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}
