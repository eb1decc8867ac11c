using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>
/// The root of a UI hierarchy. Its children's <see cref="UIRect"/>s are laid out in canvas units
/// (y down, origin top-left) inside a canvas of <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>.
/// A screen-space canvas is scaled to the window and letterboxed (see <see cref="UISystem.GetMapping"/>);
/// a world-space canvas is a panel centred on its object, <see cref="WorldScale"/> world units per canvas unit,
/// facing the object's −z (read from behind, looking along +z).
/// </summary>
public sealed class UICanvas : Component
{
    public const float DefaultReferenceWidth = 1080f;
    public const float DefaultReferenceHeight = 1920f;

    private int _sortOrder;
    private UIRenderMode _renderMode = UIRenderMode.ScreenSpace;

    public UIRenderMode RenderMode
    {
        get => _renderMode;
        set => SetOrdering(ref _renderMode, value);
    }

    /// <summary>Width of the canvas in canvas units (the reference resolution for a screen canvas).</summary>
    public float ReferenceWidth { get; set; } = DefaultReferenceWidth;

    /// <summary>Height of the canvas in canvas units.</summary>
    public float ReferenceHeight { get; set; } = DefaultReferenceHeight;

    public Vector2 ReferenceSize => new(ReferenceWidth, ReferenceHeight);

    /// <summary>Screen canvases with a higher order are drawn above, and hit first by touches.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => SetOrdering(ref _sortOrder, value);
    }

    /// <summary>World units per canvas unit, for a world-space canvas.</summary>
    public float WorldScale { get; set; } = 0.01f;

    /// <summary>The whole canvas in canvas units.</summary>
    public RectF Rect => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    /// <summary>Order of enabling, to keep the newest canvas on top among equal sort orders.</summary>
    internal long EnableSequence;

    /// <summary>The world position of a canvas point of a world-space canvas (the canvas centre is the object's position).</summary>
    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var local = new Vector3((canvasPoint.X - ReferenceWidth * 0.5f) * WorldScale, (ReferenceHeight * 0.5f - canvasPoint.Y) * WorldScale, 0f);
        return Transform.TransformPoint(local);
    }

    // The render mode and the sort order decide which canvas is drawn above and touched first; the UI system sorts its
    // canvases again only once one of them changed.
    private void SetOrdering<T>(ref T field, T value)
    {
        field = value;
        if (SceneObject is not null)
            Runtime.UI.MarkOrderDirty();
    }

    protected internal override void OnEnable() => Runtime.UI.Add(this);

    protected internal override void OnDisable() => Runtime.UI.Remove(this);
}
