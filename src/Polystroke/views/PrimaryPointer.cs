using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>The pointer that turns and swipes the menus' models: the first finger when one touches, else the mouse's primary button.</summary>
internal static class PrimaryPointer
{
    /// <summary>Whether it is held now; its screen position, and whether it went down in this frame.</summary>
    public static bool TryGet(out Vector2 screen, out bool began)
    {
        if (Touches.Count > 0)
        {
            var touch = Touches.Get(0);
            screen = touch.Position;
            began = touch.Phase == TouchPhase.Began;
            return touch.Phase != TouchPhase.Ended;
        }
        screen = Mouse.Position;
        began = Mouse.WentDown(MouseButton.Primary);
        return Mouse.IsHeld(MouseButton.Primary);
    }
}
