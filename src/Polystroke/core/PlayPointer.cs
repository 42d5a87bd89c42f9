using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Core;

/// <summary>The pointer as play reads it: primary button or finger, secondary mouse button, position.</summary>
internal static class PlayPointer
{
    // PENDING: read from the engine's input state once it exists.
    public static bool PrimaryHeld => false;
    public static bool SecondaryWentDown => false;
    public static Vector2 ScreenPosition => Vector2.Zero;

    /// <summary>The pointer in the main camera's viewport (0 to 1, origin lower left).</summary>
    public static Vector3 ViewportPosition
    {
        get
        {
            var screen = new Vector3(ScreenPosition, 0f);
            var camera = Camera.Main;
            if (camera != null)
                return camera.ScreenToViewportPoint(screen);
            return new Vector3(screen.X / RenderPipeline.ScreenWidth, screen.Y / RenderPipeline.ScreenHeight, 0f);
        }
    }

    /// <summary>A screen wider than tall.</summary>
    public static bool IsWidescreen => RenderPipeline.ScreenWidth > RenderPipeline.ScreenHeight;
}
