using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Services;

/// <summary>
/// The start-up panel of the game scene: a full-screen logo over an opaque background, shown at the first load
/// only. The logo stays whole for a while, then shrinks away; the background stays a little longer, then fades;
/// then the panel goes. A press of the player's (<see cref="StartClosing"/>) skips the wait with the full logo.
/// </summary>
public class InterstitialCameraController : Component
{
    public const float HiddenLogoScale = 0.00001f;
    private const float NotStarted = -100f;

    public float TimeToWaitWithFullLogo = 2f;
    public float TimeToWaitWithFullBackground = 2.5f;
    public float AnimationTime = 1f;
    /// <summary>The background, faded through its colour's alpha.</summary>
    public Graphic? BackgroundToFade;
    /// <summary>The logo, shrunk through its transform.</summary>
    public Transform? LogoToShrink;

    private float m_StartTime = NotStarted;
    private Tween? m_BackgroundFadeTween;
    private Tween? m_LogoFadeTween;
    internal bool m_ForceClosing;

    /// <summary>Game seconds since the panel's first frame; 0 before it.</summary>
    public float ElapsedTime => m_StartTime < NotStarted + 10f ? 0f : Time.TimeSinceStart - m_StartTime;
    public bool LogoShrinking => m_LogoFadeTween != null;
    public bool BackgroundFading => m_BackgroundFadeTween != null;

    /// <summary>The player asked for the panel to go: the logo leaves at once, the rest follows as usual.</summary>
    public void StartClosing() => m_ForceClosing = true;

    protected override void OnUpdate()
    {
        float now = Time.TimeSinceStart;
        if (m_StartTime < NotStarted + 10f)
            m_StartTime = now;
        float t = now - m_StartTime;
        if (t < TimeToWaitWithFullLogo)
        {
            if (!m_ForceClosing)
                return;
            m_StartTime = now - TimeToWaitWithFullLogo;
            t = TimeToWaitWithFullLogo;
        }
        if (m_LogoFadeTween == null && LogoToShrink != null)
        {
            var logo = LogoToShrink;
            m_LogoFadeTween = Tween.To(() => logo.LocalScale, s => logo.LocalScale = s, new Vector3(HiddenLogoScale), AnimationTime)
                .SetEase(Ease.InOutSine).SetTarget(this);
        }
        if (t >= TimeToWaitWithFullBackground && m_BackgroundFadeTween == null && BackgroundToFade != null)
        {
            var background = BackgroundToFade;
            var clear = background.Color with { a = 0f };
            m_BackgroundFadeTween = Tween.To(() => background.Color, c => background.Color = c, clear, AnimationTime)
                .SetEase(Ease.InOutSine).SetTarget(this);
        }
        if (t > Math.Max(TimeToWaitWithFullLogo, TimeToWaitWithFullBackground) + AnimationTime)
            GameObject.Destroy(GameObject);
    }

    protected override void OnDestroyed()
    {
        Tween.KillAll(this);
        m_LogoFadeTween = m_BackgroundFadeTween = null;
        EventsDispatcher.ActiveInstance?.ReportInterstitialClosed();
    }
}

/// <summary>The start-up panel's logo: on a portrait screen its rectangle takes <see cref="SizeInMobile"/>.</summary>
public class CompanyLogoController : Component
{
    public Vector2 SizeInMobile = new(900f, 900f);

    protected override void OnCreated()
    {
        if (Screen.Height >= Screen.Width && GameObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = SizeInMobile;
    }
}

/// <summary>The start-up panel's close control: a press anywhere, or any key, closes the panel; then the control goes.</summary>
public class CloseInterstitialController : Component
{
    protected override void OnUpdate()
    {
        var events = EventsDispatcher.ActiveInstance;
        if (events?.InterstitialPanel == null)
        {
            GameObject.SetActive(false);
            return;
        }
        if (AnyKeyWentDown())
            events.OnCloseInterstitialClicked();
    }

    private static bool AnyKeyWentDown()
    {
        for (var key = Key.None + 1; key < Key.Count; key++)
            if (Keyboard.WentDown(key))
                return true;
        return false;
    }
}
