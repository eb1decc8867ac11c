using Raylib_cs;
using Stackfire.Engine.UI;

namespace Stackfire.Desktop.Input;

/// <summary>The mouse cursor: a pointing hand over a button the player can click, the arrow elsewhere.</summary>
internal sealed class PointerCursor
{
    private bool _hand;

    /// <summary>Whether the point is over a clickable button of the game's screens.</summary>
    public static bool WantsHand(UISystem ui, System.Numerics.Vector2 pointer) => ui.FindButton(pointer) is not null;

    /// <summary>Once a frame, after the step: sets the cursor when it has to change. <paramref name="captured"/>: something of the window's own has the mouse.</summary>
    public void Update(UISystem ui, bool captured)
    {
        var hand = !captured && Raylib.IsCursorOnScreen() && WantsHand(ui, Raylib.GetMousePosition());
        if (hand == _hand)
            return;
        _hand = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }
}
