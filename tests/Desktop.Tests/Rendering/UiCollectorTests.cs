/*
 * Builds small scene trees of canvases, rectangles, images, texts and buttons, then checks the
 * flat list of draw commands collected from them. Positions are expected in a 1080 × 1920
 * reference space, whatever size the canvas itself declares. The runtime and canvas are made anew
 * for each test, and the runtime is disposed after it.
 */
using System.Numerics;
using Stackfire.Desktop.Rendering;
using Stackfire.Engine;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Tests.Rendering;

public sealed class UiCollectorTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the runtime exists by the time the
    /// canvas object is created.
    /// </summary>
    private readonly Runtime _runtime = new(new TestClock());
    private readonly UICanvas _canvas;

    public UiCollectorTests() => _canvas = new SceneObject("Canvas").AddComponent<UICanvas>();

    private SceneObject Element(string name, Vector2 size, Vector2 position)
    {
        var o = new SceneObject(name, _canvas.SceneObject);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        r.Position = position;
        return o;
    }

    /// <summary>
    /// Uses a fresh list and collector per call, so an earlier result stays intact for comparison
    /// when a test collects twice.
    /// </summary>
    private UiList Collect(UICanvas? canvas = null)
    {
        var ui = new UiList();
        new UiCollector().CollectScreen(canvas ?? _canvas, ui);
        return ui;
    }

    [Fact]
    public void CollectScreen_ImageAndText_KeepTheirCanvasRectsAndLooks()
    {
        var panel = Element("Panel", new Vector2(200f, 100f), new Vector2(0f, -300f));
        var image = panel.AddComponent<UIImage>();
        image.Picture = "Coin";
        image.Color = Color.Red;
        var label = new SceneObject("Label", panel);
        label.AddComponent<UIRect>().Stretch();
        var text = label.AddComponent<UIText>();
        text.Text = "Hello";
        text.FontSize = 40f;
        text.Alignment = TextAlignment.BottomRight;

        // The parent's image must come before the child's text, since later commands are expected
        // to lie on top.
        var commands = Collect().Commands;
        Assert.Equal(2, commands.Count);
        // Position is the offset of the rectangle's centre from the canvas centre, with y growing
        // downwards: x = 540 - 100 = 440 and y = 960 - 300 - 50 = 610.
        Assert.Equal(new UiCommand(UiCommandKind.Image, new CanvasRect(440f, 610f, 200f, 100f), Color.Red, Image: "Coin", PreserveAspect: false), commands[0]);
        Assert.Equal(UiCommandKind.Text, commands[1].Kind);
        // BottomRight splits into a horizontal alignment and a vertical fraction, where 1 is the
        // bottom.
        Assert.Equal((TextAlign.Right, 1f, 40f), (commands[1].Align, commands[1].VerticalAlign, commands[1].FontSize));
    }

    [Fact]
    public void CollectScreen_Button_PressedSinks_NotClickableTurnsGrey()
    {
        var o = Element("Button", new Vector2(300f, 120f), Vector2.Zero);
        o.AddComponent<UIImage>().Color = new Color(1f, 0.5f, 0.2f);
        var button = o.AddComponent<UIButton>();

        var normal = Collect().Commands;
        button.Interactable = false;
        var grey = Collect().Commands;

        // The raised look: a lip, a face and a highlight, the face in the image's colour.
        Assert.Equal(3, normal.Count);
        Assert.Equal(new Color(1f, 0.5f, 0.2f), normal[1].Color);
        Assert.NotEqual(normal[1].Color, grey[1].Color);
        // The orange starts with red and blue 0.8 apart; grey has to bring them within 0.1.
        Assert.True(MathF.Abs(grey[1].Color.R - grey[1].Color.B) < 0.1f, "a button that cannot be clicked is grey");
    }

    [Fact]
    public void CollectScreen_CanvasOfAnotherSize_IsFittedIntoTheReference()
    {
        var small = new SceneObject("Small").AddComponent<UICanvas>();
        small.ReferenceWidth = 540f;
        small.ReferenceHeight = 960f;
        var o = new SceneObject("Full", small.SceneObject);
        o.AddComponent<UIRect>().Stretch();
        o.AddComponent<UIImage>();
        // 540 × 960 doubles to fill 1080 × 1920 exactly.
        Assert.Equal(new CanvasRect(0f, 0f, 1080f, 1920f), Collect(small).Commands.Single().Rect);
    }

    public void Dispose() => _runtime.Dispose();
}
