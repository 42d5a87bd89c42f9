using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>The screen the canvases fit, in pixels: the engine's screen (what pointer positions refer to), else the renderer's.</summary>
internal static class UIScreen
{
    public static Vector2 Size => EngineHost.Current is { ScreenWidth: > 0, ScreenHeight: > 0 } host
        ? new Vector2(host.ScreenWidth, host.ScreenHeight)
        : new Vector2(Math.Max(1, RenderPipeline.ScreenWidth), Math.Max(1, RenderPipeline.ScreenHeight));
}
