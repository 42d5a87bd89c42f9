using Polystroke.Engine;
using Polystroke.Engine.Rendering;

namespace Polystroke.Models;

/// <summary>
/// Diagnostic: keeps a copy of the shadow camera's picture (the shadow map of the one light the game has) and, while
/// shown, draws it into the lower left of this camera's view. <see cref="ToggleKey"/> shows and hides it.
/// </summary>
public class RawShadowMap : Component, ICameraRenderListener
{
    public const string BlurredShadowMapProperty = "_BlurredShadowMap";
    public const int CopySize = 1024;
    /// <summary>Share of the view, from its lower left corner, the copy is drawn into.</summary>
    public const float ViewportShare = 0.4f;

    /// <summary>The camera whose picture is the shadow map.</summary>
    public Camera? m_Light;
    public Key ToggleKey = Key.F9;
    public bool Showing;

    private Camera? m_Camera;
    private RenderTexture? m_ShadowmapCopy;

    /// <summary>The last copy, published for materials that read "_BlurredShadowMap".</summary>
    public static RenderTexture? BlurredShadowMap { get; private set; }

    public RenderTexture? ShadowmapCopy => m_ShadowmapCopy;

    protected override void OnStart()
    {
        m_Camera = GetComponent<Camera>();
        m_ShadowmapCopy = new RenderTexture(CopySize, CopySize) { Name = "ShadowmapCopy", FilterMode = FilterMode.Bilinear };
        Camera.CameraRendered += OnAnyCameraRendered;
    }

    protected override void OnUpdate()
    {
        if (Keyboard.WentDown(ToggleKey))
            Showing = !Showing;
    }

    private void OnAnyCameraRendered(Camera camera)
    {
        if (!Showing || m_ShadowmapCopy == null || !ReferenceEquals(camera, m_Light) || m_Light.TargetTexture is not { } map)
            return;
        Graphics.Blit(map, m_ShadowmapCopy);
        BlurredShadowMap = map;
    }

    public void OnCameraRendered(Camera camera)
    {
        if (!Showing || m_ShadowmapCopy == null || !ReferenceEquals(camera, m_Camera) || EngineHost.Current?.Rendering.Draw2D is not { } draw)
            return;
        var view = camera.PixelRect;
        // The map's alpha is the silhouette: on white, so that it shows on any picture.
        var rect = new Rect(0f, 0f, view.width * ViewportShare, view.height * ViewportShare);
        draw.FillRect(rect, Color.White);
        draw.TexturedQuad(m_ShadowmapCopy, rect, Rect.Unit, Color.White);
    }

    protected override void OnDestroyed()
    {
        Camera.CameraRendered -= OnAnyCameraRendered;
        m_ShadowmapCopy?.Release();
        if (ReferenceEquals(BlurredShadowMap, m_Light?.TargetTexture))
            BlurredShadowMap = null;
    }
}
