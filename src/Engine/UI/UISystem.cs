using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Engine.UI;

/// <summary>
/// The UI of one runtime: its canvases, the window size they are laid out for, the layout of every
/// element and the screen-to-UI hit test that touch input uses. Everything is computed headless from
/// the scene objects; the drawing side reads the same rectangles.
/// Screen points are window pixels with y down; canvas points are canvas units with y down.
/// </summary>
public sealed class UISystem
{
    private readonly List<UICanvas> _canvases = [];
    private readonly List<UICanvas> _sorted = [];
    private bool _orderDirty;
    private long _enableSequence;

    /// <summary>The window's size in pixels; Desktop sets it every frame. Until then the reference resolution.</summary>
    public Vector2 ScreenSize { get; set; } = new(UICanvas.DefaultReferenceWidth, UICanvas.DefaultReferenceHeight);

    /// <summary>Every enabled canvas on an active object, screen and world ones, in no particular order.</summary>
    public IReadOnlyList<UICanvas> Canvases => _canvases;

    /// <summary>Screen-space canvases from the bottom (drawn first) to the top.</summary>
    public IReadOnlyList<UICanvas> ScreenCanvasesInDrawOrder
    {
        get
        {
            SortIfDirty();
            return _sorted;
        }
    }

    internal void Add(UICanvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        canvas.EnableSequence = ++_enableSequence;
        _canvases.Add(canvas);
        _orderDirty = true;
    }

    internal void Remove(UICanvas canvas)
    {
        if (_canvases.Remove(canvas))
            _orderDirty = true;
    }

    internal void MarkOrderDirty() => _orderDirty = true;

    /// <summary>How <paramref name="canvas"/> maps to the window: the reference size scaled to fit and centred.</summary>
    public CanvasMapping GetMapping(UICanvas canvas) => CanvasMapping.Letterbox(canvas.ReferenceSize, ScreenSize);

    /// <summary>The rectangle of <paramref name="element"/> in its canvas's units, and that canvas (null when it is under none).</summary>
    public static RectF GetCanvasRect(SceneObject element, out UICanvas? canvas)
    {
        var own = element.GetComponent<UICanvas>();
        if (own is not null)
        {
            canvas = own;
            return own.Rect;
        }
        if (element.Parent is not { } parent)
        {
            canvas = null;
            return default;
        }
        var parentRect = GetCanvasRect(parent, out canvas);
        var rect = element.GetComponent<UIRect>();
        return rect is null ? parentRect : rect.Compute(parentRect);
    }

    /// <summary>The rectangle of <paramref name="element"/> in window pixels (screen canvases; a world canvas element gets its canvas-unit rectangle).</summary>
    public RectF GetScreenRect(SceneObject element)
    {
        var rect = GetCanvasRect(element, out var canvas);
        return canvas is { RenderMode: UIRenderMode.ScreenSpace } ? GetMapping(canvas).CanvasToScreen(rect) : rect;
    }

    /// <summary>The four world corners (top-left, top-right, bottom-right, bottom-left) of an element of a world-space canvas.</summary>
    public static void GetWorldCorners(SceneObject element, Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("four corners are needed", nameof(corners));
        var rect = GetCanvasRect(element, out var canvas);
        if (canvas is null)
        {
            corners[..4].Fill(element.Transform.Position);
            return;
        }
        corners[0] = canvas.CanvasToWorld(new Vector2(rect.X, rect.Y));
        corners[1] = canvas.CanvasToWorld(new Vector2(rect.XMax, rect.Y));
        corners[2] = canvas.CanvasToWorld(new Vector2(rect.XMax, rect.YMax));
        corners[3] = canvas.CanvasToWorld(new Vector2(rect.X, rect.YMax));
    }

    /// <summary>
    /// The topmost active touch-target graphic under <paramref name="screenPoint"/>: screen canvases from
    /// the highest sort order down, and within one canvas the element drawn last (later siblings, and
    /// children over their parents) first. World-space canvases take no touches. Null when none.
    /// </summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        SortIfDirty();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            var mapping = GetMapping(canvas);
            if (mapping.Scale <= 0f)
                continue;
            var point = mapping.ScreenToCanvas(screenPoint);
            if (!canvas.Rect.Contains(point))
                continue;
            var hit = HitTopmost(canvas.SceneObject, canvas.Rect, point);
            if (hit is not null)
                return hit;
        }
        return null;
    }

    /// <summary>Whether a touch target of a screen canvas lies under <paramref name="screenPoint"/>.</summary>
    public bool IsOverUI(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    /// <summary>The clickable button that the topmost touch target under the point belongs to (the target or one of its parents), or null.</summary>
    public UIButton? FindButton(Vector2 screenPoint)
    {
        var hit = Raycast(screenPoint);
        if (hit is null)
            return null;
        var button = hit.SceneObject.GetComponentInParent<UIButton>();
        return button is { Interactable: true, IsActiveAndEnabled: true } ? button : null;
    }

    /// <summary>Adds the active, enabled graphics of <paramref name="canvas"/> to <paramref name="results"/> back to front (the order to draw them in).</summary>
    public static void CollectDrawOrder(UICanvas canvas, List<UIGraphic> results) => CollectDrawOrder(canvas.SceneObject, results);

    private static void CollectDrawOrder(SceneObject obj, List<UIGraphic> results)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIGraphic { Enabled: true, IsDestroyed: false } g)
                results.Add(g);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            CollectDrawOrder(children[i].SceneObject, results);
    }

    private static UIGraphic? HitTopmost(SceneObject obj, RectF parentRect, Vector2 point)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
            return null;
        var rect = parentRect;
        if (obj.GetComponent<UIRect>() is { } own && obj.GetComponent<UICanvas>() is null)
            rect = own.Compute(parentRect);
        var children = obj.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitTopmost(children[i].SceneObject, rect, point);
            if (hit is not null)
                return hit;
        }
        if (!rect.Contains(point))
            return null;
        var components = obj.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is UIGraphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g)
                return g;
        }
        return null;
    }

    private void SortIfDirty()
    {
        if (!_orderDirty)
            return;
        _orderDirty = false;
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (c.RenderMode == UIRenderMode.ScreenSpace)
                _sorted.Add(c);
        }
        _sorted.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.EnableSequence.CompareTo(b.EnableSequence));
    }
}
