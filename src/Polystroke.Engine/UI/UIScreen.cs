using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>The screen the canvases fit, in pixels: the engine's screen (what pointer positions refer to), else the renderer's.</summary>
internal static class UIScreen
{
    /// <summary>Set while canvases are drawn into a target of another size (a render texture).</summary>
    public static Vector2? Override { get; set; }

    public static Vector2 Size => Override ?? ScreenSize;

    private static Vector2 ScreenSize => EngineHost.Current is { ScreenWidth: > 0, ScreenHeight: > 0 } host
        ? new Vector2(host.ScreenWidth, host.ScreenHeight)
        : new Vector2(Math.Max(1, RenderPipeline.ScreenWidth), Math.Max(1, RenderPipeline.ScreenHeight));
}
