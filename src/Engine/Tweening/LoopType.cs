namespace Stackfire.Engine.Tweening;

/// <summary>How a looping tween plays each loop after the first.</summary>
public enum LoopType
{
    /// <summary>Every loop plays from the start value to the target again.</summary>
    Restart,

    /// <summary>Back and forth: every second loop plays from the target back to the start value.</summary>
    Yoyo,

    /// <summary>Every loop adds the same change again, starting where the previous loop ended.</summary>
    Incremental,
}
