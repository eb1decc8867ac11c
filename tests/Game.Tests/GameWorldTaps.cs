using System.Numerics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests;

/// <summary>Presses on the screens with the synthetic finger, as a player's thumb would.</summary>
internal static class GameWorldTaps
{
    private const int TapFinger = 40;

    /// <summary>The centre of <paramref name="element"/> in window pixels.</summary>
    public static Vector2 CentreOf(this GameWorld world, SceneObject element) => world.Runtime.UI.GetScreenRect(element).Center;

    /// <summary>One frame down at <paramref name="point"/>, lifted in the next frame: a click on whatever button is there.</summary>
    public static void Tap(this GameWorld world, Vector2 point)
    {
        world.Finger.Press(TapFinger, point);
        world.Runtime.Step();
        world.Finger.Release(TapFinger);
        world.Runtime.Step();
    }

    public static void Tap(this GameWorld world, SceneObject element) => world.Tap(world.CentreOf(element));

    /// <summary>Loads the game scene and runs its first frame only (no second frame, no fade).</summary>
    public static void LoadFirstFrameOnly(this GameWorld world)
    {
        world.Runtime.Scenes.LoadScene(1);
        world.Runtime.Step();
        Assert.Empty(world.Log.Texts(Engine.Logging.LogLevel.Error));
    }
}
