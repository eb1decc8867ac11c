using Stackfire.Engine.Tweening;

namespace Stackfire.Engine;

public sealed partial class Runtime
{
    private TweenRunner? _tweens;

    /// <summary>The running tweens (frame phase 6), created with the first tween.</summary>
    public TweenRunner Tweens => _tweens ??= new TweenRunner();

    partial void AdvanceTweens() => _tweens?.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
}
