namespace Polystroke.Engine.Rendering;

/// <summary>Plugs the render pipeline into the frame driver's render point (<see cref="EngineHost.Renderer"/>).</summary>
public sealed class PipelineRenderer : IFrameRenderer
{
    public void RenderFrame() => RenderPipeline.RenderFrame();
}
