namespace Stackfire.Engine.UI;

public enum UIRenderMode
{
    /// <summary>Drawn over the 3D view, scaled to the window and letterboxed; takes touches.</summary>
    ScreenSpace,

    /// <summary>A flat panel placed in the 3D scene by its object's transform (gate labels); takes no touches.</summary>
    WorldSpace,
}
