using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The start-up interstitial panel's closing handshake with the game events: a forced close hides the panel and
/// reports it closed.
/// </summary>
public class InterstitialCameraController : Component
{
    internal bool m_ForceClosing;

    protected override void OnUpdate()
    {
        if (!m_ForceClosing)
            return;
        m_ForceClosing = false;
        GameObject.SetActive(false);
        EventsDispatcher.ActiveInstance?.ReportInterstitialClosed();
    }
}
