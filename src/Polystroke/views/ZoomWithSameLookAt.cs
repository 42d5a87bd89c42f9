/*
 * Zooms a camera by moving a stored size and copying it to the camera in the update. Until the
 * level ends in success the stored size follows the camera, so the zoom starts from the current
 * one. The success check then starts a delayed tween, once, and that tween moves the stored size
 * to its target.
 */
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>Zooms the orthographic camera out a little, after a delay, once the level is finished with success.</summary>
public class ZoomWithSameLookAt : Component
{
    public Camera? OrtoCamera;
    public float TargetZoomFactor = 1.1f;
    public float ZoomDelay = 1f;
    public float ZoomDuration = 3f;

    private float m_CurOrtoSize = 1f;
    private float m_DesiredZoomedOrtoSize = 1f;
    private bool m_AlreadyFiredZoom;
    private Tween? m_CurrentZoomTween;

    protected override void OnUpdate()
    {
        if (OrtoCamera == null)
            return;
        if (m_AlreadyFiredZoom)
        {
            OrtoCamera.OrthographicSize = m_CurOrtoSize;
        }
        else
        {
            m_CurOrtoSize = OrtoCamera.OrthographicSize;
            // A size of 5 with a factor of 1.1 gives a target of 5.5.
            m_DesiredZoomedOrtoSize = m_CurOrtoSize * TargetZoomFactor;
        }
        if (EventsDispatcher.ActiveInstance is { IsFinishedWithSuccess: true } && !m_AlreadyFiredZoom)
        {
            m_AlreadyFiredZoom = true;
            m_CurrentZoomTween = Tween.To(() => m_CurOrtoSize, v => m_CurOrtoSize = v, m_DesiredZoomedOrtoSize, ZoomDuration)
                .SetDelay(ZoomDelay);
        }
    }

    protected override void OnDestroyed()
    {
        m_CurrentZoomTween?.Kill();
        m_CurrentZoomTween = null;
    }
}
