using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// Touch and arrows of the phone chooser: a horizontal swipe longer than a fifth of the screen's width moves to
/// the neighbouring package, the arrows show only where there is one to go to, and a press of the main button
/// is carried out in the next per-frame step unless a swipe ended on it. After any action further taps and
/// swipes wait a little.
/// </summary>
public class DioramaButtonsController : Component
{
    public const float KillInputTime = 0.2f;
    public const float SwipeShareOfWidth = 0.2f;

    public GameObject? PrevDioramaSelection;
    public GameObject? NextDioramaSelection;
    public RectTransform? ViewDiorama;
    public ChooseDioramaViewController? ChooseDioramaController;
    public float SettingDelay = 0.3f;

    private float m_TimeToSetPrev = 0.3f;
    private float m_TimeToSetNext = 0.3f;
    private float m_KillInputTime;
    private bool m_AlreadyTouching;
    private bool m_ShouldClickIfNoSwipe;
    private bool m_ShouldOpenIfNoSwipe;
    private Vector2 m_InitialTouchPos;
    private Vector2 m_LastTouchPos;

    public float RemainingInputLock => m_KillInputTime;

    protected override void OnStart()
    {
        m_TimeToSetPrev = SettingDelay;
        m_TimeToSetNext = SettingDelay;
        UpdateVisibility(true);
    }

    public void UpdateVisibility(bool forceImmediate)
    {
        var levels = LevelManager.Instance;
        int current = levels?.CurrentPackageNumber ?? 0;
        int last = (levels?.EnabledPackagesCount ?? 1) - 1;
        bool tutorial = levels?.JustFinishedFirstLevel == true;
        UpdateSingleVisibility(PrevDioramaSelection, current > 0 && !tutorial, ref m_TimeToSetPrev, forceImmediate);
        UpdateSingleVisibility(NextDioramaSelection, current < last && !tutorial, ref m_TimeToSetNext, forceImmediate);
    }

    /// <summary>Hiding is immediate; showing waits <see cref="SettingDelay"/> unless forced.</summary>
    public void UpdateSingleVisibility(GameObject? obj, bool newVisibility, ref float timeToSet, bool forceImmediate)
    {
        if (obj == null || obj.ActiveSelf == newVisibility)
            return;
        if (newVisibility && !forceImmediate)
        {
            timeToSet -= Time.DeltaTime;
            if (timeToSet > 0f)
                return;
        }
        obj.SetActive(newVisibility);
        timeToSet = SettingDelay;
    }

    protected override void OnUpdate()
    {
        UpdateVisibility(false);
        var levels = LevelManager.Instance;
        if (levels?.JustFinishedFirstLevel == true && ViewDiorama != null)
            ViewDiorama.Transform.LocalScale = new Vector3(0.9f + 0.15f * MathF.Sin(8f * Time.RealTimeSinceStart));

        if (m_KillInputTime > 0f)
        {
            m_KillInputTime -= Time.DeltaTime;
            return;
        }

        bool swiped = false;
        if (PrimaryPointer.TryGet(out var position, out bool began))
        {
            if (began || !m_AlreadyTouching)
                m_InitialTouchPos = position;
            m_LastTouchPos = position;
            m_AlreadyTouching = true;
        }
        else if (m_AlreadyTouching)
        {
            m_AlreadyTouching = false;
            if (Vector2.Distance(m_InitialTouchPos, m_LastTouchPos) > SwipeShareOfWidth * Screen.Width)
            {
                swiped = true;
                OnOtherDioramaChosen(m_LastTouchPos.X > m_InitialTouchPos.X ? -1 : 1);
            }
        }

        if (m_ShouldClickIfNoSwipe)
        {
            m_ShouldClickIfNoSwipe = false;
            if (!swiped)
            {
                m_KillInputTime = KillInputTime;
                ChooseDioramaController?.OnDioramaChosenButton();
            }
        }
        if (m_ShouldOpenIfNoSwipe)
        {
            m_ShouldOpenIfNoSwipe = false;
            if (!swiped)
            {
                m_KillInputTime = KillInputTime;
                ChooseDioramaController?.OnDioramaPreviewClicked();
            }
        }
    }

    /// <summary>The main button: entering the package waits for the per-frame step, so a swipe that ends on it only browses.</summary>
    public void OnMainButtonClicked()
    {
        if (m_KillInputTime > 0f)
            return;
        m_ShouldClickIfNoSwipe = true;
    }

    /// <summary>A tap on the preview itself opens the diorama, on the same terms as the main button.</summary>
    public void OnPreviewClicked()
    {
        if (m_KillInputTime > 0f)
            return;
        m_ShouldOpenIfNoSwipe = true;
    }

    public void OnOtherDioramaChosen(int delta)
    {
        if (m_KillInputTime > 0f)
            return;
        m_KillInputTime = KillInputTime;
        ChooseDioramaController?.OnOtherDioramaChosenFromButton(delta);
    }
}
