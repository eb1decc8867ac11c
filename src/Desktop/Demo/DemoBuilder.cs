/*
 * Makes scene objects with their components already attached and set, so that DemoScene can lay
 * out the demo and DemoDirector can rebuild its blocks. Mesh gives world shapes; Element places a
 * UI rectangle, Image paints that same object, Text adds a child label, and Button chains the
 * three. No state is kept between calls, and callers adjust the returned object or component
 * further.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Demo;

/// <summary>Small helpers that build the demo's objects from engine components.</summary>
internal static class DemoBuilder
{
    public static MeshRenderer Mesh(string name, MeshKind kind, Vector3 position, Vector3 scale, Color color, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        // The scale is local while the line above sets Position, so under a parent scaled 0.9 a
        // width of 0.7 comes out as 0.63.
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Color = color;
        return r;
    }

    /// <summary>A UI element under <paramref name="parent"/>, anchored at a point of its parent (fractions, y down) and offset from it.</summary>
    public static SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddComponent<UIRect>();
        // Both anchors meet at one point, so Size is the element's own size and not a margin
        // around its parent.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.Size = size;
        rect.Position = position;
        return o;
    }

    public static UIImage Image(SceneObject o, string picture, Color color, bool touchTarget = true)
    {
        var image = o.AddComponent<UIImage>();
        image.Picture = picture;
        image.Color = color;
        image.RaycastTarget = touchTarget;
        return image;
    }

    public static UIText Text(SceneObject parent, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool bold = true)
    {
        var o = new SceneObject("Text", parent);
        o.AddComponent<UIRect>().Stretch();
        var t = o.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.Bold = bold;
        return t;
    }

    /// <summary>A raised button with a label; the label sits on the face, above the button's lip.</summary>
    public static UIButton Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color face, string label, float fontSize = 64f)
    {
        var o = Element(name, parent, anchor, position, size);
        Image(o, "RoundedButton", face);
        var button = o.AddComponent<UIButton>();
        if (label.Length > 0)
        {
            // The label starts stretched over the whole button. For a height of 160 it is made
            // 14.4 shorter and moved up by half that, 7.2, which takes the space off the bottom
            // only. An empty label gets no text object.
            var rect = Text(o, label, fontSize, Color.White).SceneObject.GetComponent<UIRect>()!;
            rect.Size = new Vector2(0f, -size.Y * 0.09f);
            rect.Position = new Vector2(0f, -size.Y * 0.045f);
        }
        return button;
    }
}
