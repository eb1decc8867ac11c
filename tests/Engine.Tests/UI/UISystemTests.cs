/*
 * Checks UI layout, hit testing and draw order on a canvas whose coordinates run from the top-left
 * corner with y downwards. Element and Overlay build the objects under the shared _canvas, and the
 * tests then ask UISystem for rectangles, corners or the graphic under a point. Tests that leave
 * ScreenSize alone use points in a 1080 × 1920 space, whose centre is (540, 960). Creation order
 * matters, since a later sibling lies above an earlier one.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.UI;

public sealed class UISystemTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly UICanvas _canvas;

    public UISystemTests()
    {
        _canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Both anchors get the same point, so size is the element's real size and position is the
    /// offset of its pivot from that anchor. With image false the element has no graphic until the
    /// caller adds one.
    /// </summary>
    private SceneObject Element(string name, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position, SceneObject? parent = null, bool image = true)
    {
        var o = new SceneObject(name, parent ?? _canvas.SceneObject);
        var rect = o.AddComponent<UIRect>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.Size = size;
        rect.Position = position;
        if (image)
            o.AddComponent<UIImage>();
        return o;
    }

    /// <summary>
    /// Covers the whole canvas with a fully transparent image. Call it after creating the elements
    /// it should cover.
    /// </summary>
    private SceneObject Overlay()
    {
        var o = new SceneObject("Overlay", _canvas.SceneObject);
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<UIImage>().Color = Color.Clear;
        return o;
    }

    // A 200 × 200 button in the canvas's top-right corner, in windows wider, taller and of the reference aspect.
    [Theory]
    [InlineData(1080, 960, 0.5f, 270f, 0f)]
    [InlineData(540, 1920, 0.5f, 0f, 480f)]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(2160, 3840, 2f, 0f, 0f)]
    public void ScreenRect_Letterboxed_ScalesAndCentresTheCanvas(int width, int height, float scale, float offsetX, float offsetY)
    {
        var button = Element("Button", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(200f, 200f), Vector2.Zero);
        _runtime.UI.ScreenSize = new Vector2(width, height);

        var rect = _runtime.UI.GetScreenRect(button);

        // The scale is the smaller of the two window-to-canvas ratios. For 1080 × 960 that is
        // min(1, 0.5) = 0.5, so the canvas is 540 wide with bars of 270 either side, and the
        // button starts at 270 + 880 × 0.5 = 710 and is 100 wide.
        Assert.Equal(new RectF(offsetX + (1080f - 200f) * scale, offsetY, 200f * scale, 200f * scale), rect);
    }

    [Theory]
    [InlineData(800f, 50f, true)]   // on the button
    [InlineData(711f, 99f, true)]   // just inside its lower-left corner
    [InlineData(700f, 50f, false)]  // left of it, inside the canvas
    [InlineData(900f, 50f, false)]  // in the bar right of the canvas
    [InlineData(200f, 50f, false)]  // in the bar left of the canvas
    public void Raycast_WiderWindow_HitsOnlyInsideTheLetterboxedButton(float x, float y, bool hits)
    {
        var button = Element("Button", new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(200f, 200f), Vector2.Zero);
        // The canvas now spans x 270 to 810, and the button x 710 to 810 and y 0 to 100.
        _runtime.UI.ScreenSize = new Vector2(1080f, 960f);

        var hit = _runtime.UI.Raycast(new Vector2(x, y));

        Assert.Equal(hits ? button.GetComponent<UIImage>() : null, hit);
    }

    [Fact]
    public void Raycast_MinimisedWindowOfZeroSize_HitsNothing()
    {
        Element("Corner", Vector2.Zero, Vector2.Zero, new Vector2(200f, 200f), Vector2.Zero);
        _runtime.UI.ScreenSize = Vector2.Zero;

        // The element sits at the canvas origin, so the probe is aimed at the very point where it
        // would collapse to zero size.
        Assert.Null(_runtime.UI.Raycast(Vector2.Zero));
    }

    [Fact]
    public void Raycast_TransparentOverlayAbove_BlocksTheButtonUntilItStopsBeingATarget()
    {
        var button = Element("Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(400f, 200f), Vector2.Zero);
        button.AddComponent<UIButton>();
        var overlay = Overlay();
        var centre = new Vector2(540f, 960f);

        Assert.Same(overlay.GetComponent<UIImage>(), _runtime.UI.Raycast(centre));
        // The search stops at the topmost target: the overlay has no button, and the one beneath
        // it is not considered.
        Assert.Null(_runtime.UI.FindButton(centre));

        overlay.GetComponent<UIImage>()!.RaycastTarget = false;
        Assert.Same(button.GetComponent<UIButton>(), _runtime.UI.FindButton(centre));

        // Made a target again, so that only deactivating the object can explain the button being
        // hit.
        overlay.GetComponent<UIImage>()!.RaycastTarget = true;
        overlay.SetActive(false);
        Assert.Same(button.GetComponent<UIImage>(), _runtime.UI.Raycast(centre));
    }

    [Fact]
    public void Raycast_ChildOverParentAndTextsByDefault_ChildImageWinsTextIsSkipped()
    {
        var panel = Element("Panel", new Vector2(0.5f), new Vector2(0.5f), new Vector2(600f, 600f), Vector2.Zero);
        var icon = Element("Icon", new Vector2(0.5f), new Vector2(0.5f), new Vector2(100f, 100f), Vector2.Zero, panel);
        // Added last and as large as the panel, the label would win every hit here if texts were
        // targets by default.
        var label = Element("Label", new Vector2(0.5f), new Vector2(0.5f), new Vector2(600f, 600f), Vector2.Zero, panel, image: false);
        label.AddComponent<UIText>().Text = "Level 1";

        Assert.Same(icon.GetComponent<UIImage>(), _runtime.UI.Raycast(new Vector2(540f, 960f)));
        // The panel covers x 240 to 840 and the icon 490 to 590, so 740 meets only the panel and
        // 940 lies outside both.
        Assert.Same(panel.GetComponent<UIImage>(), _runtime.UI.Raycast(new Vector2(540f + 200f, 960f)));
        Assert.False(_runtime.UI.IsOverUI(new Vector2(540f + 400f, 960f)));
    }

    [Fact]
    public void Raycast_HigherSortOrderCanvas_IsHitFirst()
    {
        var low = Element("Low", new Vector2(0.5f), new Vector2(0.5f), new Vector2(300f, 300f), Vector2.Zero);
        var top = new SceneObject("Top").AddComponent<UICanvas>();
        top.SortOrder = 5;
        var high = Element("High", new Vector2(0.5f), new Vector2(0.5f), new Vector2(300f, 300f), Vector2.Zero, top.SceneObject);

        Assert.Same(high.GetComponent<UIImage>(), _runtime.UI.Raycast(new Vector2(540f, 960f)));
        // A negative order puts this canvas below the first one, which keeps its default, although
        // it was created later.
        top.SortOrder = -1;
        Assert.Same(low.GetComponent<UIImage>(), _runtime.UI.Raycast(new Vector2(540f, 960f)));
    }

    [Fact]
    public void CanvasRect_StretchAnchorsPivotAndScale_FollowTheParent()
    {
        var bar = new SceneObject("Bar", _canvas.SceneObject);
        var barRect = bar.AddComponent<UIRect>();
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        // Along a stretched axis the size is added to the anchor span: 1080 - 100 = 980 wide,
        // centred by the pivot at x = 50. The bottom pivot puts the top at 1920 - 200 = 1720.
        barRect.Size = new Vector2(-100f, 200f);
        var child = Element("Child", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(100f, 50f), new Vector2(10f, 0f), bar);
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        Assert.Equal(new RectF(50f, 1720f, 980f, 200f), UISystem.GetCanvasRect(bar, out var canvas));
        Assert.Same(_canvas, canvas);
        // The scale grows the child about its pivot, the middle of its left edge at (60, 1820), so
        // 100 × 50 becomes 200 × 100 with its top at 1770.
        Assert.Equal(new RectF(60f, 1770f, 200f, 100f), UISystem.GetCanvasRect(child, out _));
    }

    [Fact]
    public void WorldCanvas_Corners_CentredOnTheObjectAndTakesNoTouches()
    {
        var gate = new SceneObject("GateLabel");
        gate.Transform.Position = new Vector3(0f, 2f, 10f);
        var canvas = gate.AddComponent<UICanvas>();
        canvas.RenderMode = UIRenderMode.WorldSpace;
        canvas.ReferenceWidth = 200f;
        canvas.ReferenceHeight = 100f;
        canvas.WorldScale = 0.01f;
        var text = new SceneObject("Text", gate);
        text.AddComponent<UIRect>().Stretch();
        // Set explicitly, so the missed raycast below is due to the world-space canvas and not to
        // the text default.
        text.AddComponent<UIText>().RaycastTarget = true;
        Span<Vector3> corners = stackalloc Vector3[4];

        UISystem.GetWorldCorners(text, corners);

        // 200 × 100 units at 0.01 make a 2 × 1 rectangle around (0, 2, 10). Corner 0 is the upper
        // left and corner 2 the lower right, with world y pointing up.
        Assert.True(Vector3.Distance(new Vector3(-1f, 2.5f, 10f), corners[0]) < 1e-5f, corners[0].ToString());
        Assert.True(Vector3.Distance(new Vector3(1f, 1.5f, 10f), corners[2]) < 1e-5f, corners[2].ToString());
        Assert.Null(_runtime.UI.Raycast(new Vector2(100f, 50f)));
    }

    [Fact]
    public void CollectDrawOrder_SkipsInactiveAndDisabled_ParentsBeforeChildren()
    {
        var a = Element("A", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10f, 10f), Vector2.Zero);
        var b = Element("B", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10f, 10f), Vector2.Zero, a);
        var hidden = Element("Hidden", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10f, 10f), Vector2.Zero);
        hidden.SetActive(false);
        var off = Element("Off", new Vector2(0.5f), new Vector2(0.5f), new Vector2(10f, 10f), Vector2.Zero);
        // Here the object stays active and only its image is disabled, unlike Hidden, whose whole
        // object is off.
        off.GetComponent<UIImage>()!.Enabled = false;
        var results = new List<UIGraphic>();

        UISystem.CollectDrawOrder(_canvas, results);

        Assert.Equal(["A", "B"], results.Select(g => g.Name));
        Assert.Same(b.GetComponent<UIImage>(), results[1]);
    }
}
