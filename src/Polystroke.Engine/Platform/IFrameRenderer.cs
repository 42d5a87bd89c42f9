namespace Polystroke.Engine;

/// <summary>Draws one frame (cameras and their after-render notifications); called at the render point of the frame.</summary>
public interface IFrameRenderer
{
    void RenderFrame();
}
