/*
 * Runs colour tweens on UIImage graphics with a 0.05 s test clock and checks the colour partway,
 * at the end and after a kill. Linear easing makes the expected values simple fractions of the
 * elapsed time.
 */
using System.Numerics;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tweening;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.UI;

public sealed class UIGraphicTweensTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock(0.05f));

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void TweenColor_OverlayFadeOut_ReachesClearAndThenStopsBeingATarget()
    {
        new SceneObject("Canvas").AddComponent<UICanvas>();
        var overlay = new SceneObject("Overlay", _runtime.UI.Canvases[0].SceneObject);
        overlay.AddComponent<UIRect>().Stretch();
        var image = overlay.AddComponent<UIImage>();
        image.Color = Color.Black;
        // Reaching Color.Clear does not stop the image catching touches; the completion callback
        // does that.
        image.TweenColor(Color.Clear, 0.5f).SetEase(Ease.Linear).OnComplete(() => image.RaycastTarget = false);

        _runtime.RunFor(0.25);
        // 0.25 s of a 0.5 s fade leaves half the alpha, and the overlay still blocks.
        Assert.Equal(0.5f, image.Color.A, 2);
        Assert.True(_runtime.UI.IsOverUI(new Vector2(540f, 960f)));

        _runtime.RunFor(0.3);
        Assert.Equal(Color.Clear, image.Color);
        Assert.False(_runtime.UI.IsOverUI(new Vector2(540f, 960f)));
    }

    [Fact]
    public void TweenColor_KilledByTheGraphic_StopsWhereItStands()
    {
        var image = new SceneObject("Switch").AddComponent<UIImage>();
        image.Color = Color.Black;
        image.TweenColor(Color.White, 1f).SetEase(Ease.Linear);
        _runtime.RunFor(0.5);

        _runtime.Tweens.Kill(image);
        // Read after the kill, so any later change would mean the tween was still running.
        var at = image.Color;
        _runtime.RunFor(1.0);

        Assert.Equal(at, image.Color);
        Assert.InRange(at.R, 0.4f, 0.6f);
    }
}
