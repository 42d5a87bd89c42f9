using System.Numerics;
using Polystroke.Engine.Rendering;

namespace Polystroke.Engine.UI;

/// <summary>The screen the canvases fit, in pixels.</summary>
internal static class UIScreen
{
    public static Vector2 Size => new(Math.Max(1, RenderPipeline.ScreenWidth), Math.Max(1, RenderPipeline.ScreenHeight));
}
