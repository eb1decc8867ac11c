/*
 * Puts one 400 × 200 button on a canvas and asks PointerCursor.WantsHand about a point. Each case
 * after the first changes one thing: Interactable, the active state or the point.
 */
using System.Numerics;
using Stackfire.Desktop.Input;
using Stackfire.Engine;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Tests.Input;

/// <summary>The pointing hand: over a button the player can click, and nowhere else.</summary>
public sealed class PointerCursorTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());

    public void Dispose() => _runtime.Dispose();

    [Theory]
    [InlineData(true, true, 540f, 960f, true)]
    [InlineData(false, true, 540f, 960f, false)]
    [InlineData(true, false, 540f, 960f, false)]
    [InlineData(true, true, 540f, 1500f, false)]
    public void WantsHand_OnlyOverAClickableButton(bool interactable, bool active, float x, float y, bool hand)
    {
        // The scene objects are not handed the runtime, yet WantsHand reads them through
        // _runtime.UI, so the runtime has to exist before they are made.
        var canvas = new SceneObject("Canvas").AddComponent<UICanvas>();
        var o = new SceneObject("Button", canvas.SceneObject);
        o.AddComponent<UIRect>().Size = new Vector2(400f, 200f);
        o.AddComponent<UIImage>();
        o.AddComponent<UIButton>().Interactable = interactable;
        o.SetActive(active);

        // (540, 1500) is 540 further along y than the hit at (540, 960), more than the button's
        // whole height of 200.
        Assert.Equal(hand, PointerCursor.WantsHand(_runtime.UI, new Vector2(x, y)));
    }
}
