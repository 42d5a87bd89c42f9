using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Core;

/// <summary>The pointer as play reads it: primary button or finger, secondary mouse button, position.</summary>
internal static class PlayPointer
{
    public static bool PrimaryHeld
    {
        get
        {
            if (Mouse.IsHeld(MouseButton.Primary))
                return true;
            // A finger lifted this frame is still listed, as ended.
            foreach (var touch in Touches.All)
            {
                if (touch.Phase != TouchPhase.Ended)
                    return true;
            }
            return false;
        }
    }

    public static bool SecondaryWentDown => Mouse.WentDown(MouseButton.Secondary);

    /// <summary>Screen pixels, origin lower left; the first finger while one is down.</summary>
    public static Vector2 ScreenPosition => Touches.Count > 0 ? Touches.Get(0).Position : Mouse.Position;

    /// <summary>The pointer in the main camera's viewport (0 to 1, origin lower left).</summary>
    public static Vector3 ViewportPosition
    {
        get
        {
            var screen = new Vector3(ScreenPosition, 0f);
            if (Camera.Main is { } camera)
                return camera.ScreenToViewportPoint(screen);
            var host = EngineHost.Current;
            return host == null ? Vector3.Zero
                : new Vector3(screen.X / Math.Max(1, host.ScreenWidth), screen.Y / Math.Max(1, host.ScreenHeight), 0f);
        }
    }

    /// <summary>A screen wider than tall.</summary>
    public static bool IsWidescreen => EngineHost.Current is { } host && host.ScreenWidth > host.ScreenHeight;
}
