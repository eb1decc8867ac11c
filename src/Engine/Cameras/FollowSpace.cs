namespace Stackfire.Engine.Cameras;

/// <summary>The frame a virtual camera's follow offset is measured in.</summary>
public enum FollowSpace
{
    /// <summary>World axes: the camera keeps the same world offset whatever way the target faces.</summary>
    World,

    /// <summary>The target's heading only (its rotation about world up): the camera stays behind a turning target without rolling.</summary>
    TargetHeading,

    /// <summary>The target's full rotation.</summary>
    Target,
}
