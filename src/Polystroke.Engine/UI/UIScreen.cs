using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>The screen the canvases fit, in pixels: the engine's screen (what pointer positions refer to), else the renderer's.</summary>
internal static class UIScreen
{
    public static Vector2 Size => EngineHost.Current?.UI.ScreenOverride ?? ScreenSize;

    private static Vector2 ScreenSize => EngineHost.Current switch
    {
        { ScreenWidth: > 0, ScreenHeight: > 0 } host => new Vector2(host.ScreenWidth, host.ScreenHeight),
        { } host => new Vector2(Math.Max(1, host.Rendering.ScreenWidth), Math.Max(1, host.Rendering.ScreenHeight)),
        null => new Vector2(1280, 720),
    };
}
