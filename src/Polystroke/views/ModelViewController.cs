/*
 * Keeps two angles, a turn and a tilt, which OnUpdate changes from keys, pointer and stick,
 * bounds, and writes as overrides to the shape presenter and the camera pivot. BeforeViewShown
 * notes the view being left, and OnViewShown picks the starting angles by it and unlocks the exits
 * last. BeforeViewHidden stops the updates, then hands pivot and background back through
 * PerformReset. Both ways out run through Exit, which stops the camera capture that
 * AfterViewHidden starts again.
 */
using System.Collections;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Presentation;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The finished level's model, turned about its vertical axis and tilted by drag, arrow keys or the
/// gamepad's secondary stick within the level's limits. From here the player goes back to the level list or
/// on to the diorama.
/// </summary>
public class ModelViewController : ViewController
{
    /// <summary>Gamepad rates at full deflection, degrees per second: tilting is half as fast as turning.</summary>
    public const float StickShapeRate = 200f;
    public const float StickCameraRate = 100f;

    public GameObject?[] ObjectsToEnableOnGameplay = [];
    public RotateWithSameLookAt? CameraPivotToControl;
    public Camera? CameraToUse;
    public ShapePresenter? ShapePresenterToControl;
    /// <summary>
    /// Used for the zoom alone, set to full at start and reset on leaving; ShapePresenterToControl
    /// carries the rotation and is switched off on hiding.
    /// </summary>
    public ShapePresenter? ShapePresenterObject;
    public BackgroundZoomController? BackgroundToFreeze;
    public ModelRotationIconController? RotationIcon;
    public float CameraRotationPerSecond = 42f;
    public float ShapeRotationPerSecond = 120f;
    public float MinCameraAngle = -25f;
    public float MaxCameraAngle = 25f;

    private float m_CameraRotation;
    private float m_ShapeRotation;
    private Vector2 m_MouseAnchorInViewport;
    private float m_MouseShapeAnchor;
    private float m_MouseCameraAnchor;
    /// <summary>
    /// True only after a press that began while OnUpdate was running, so a pointer already held
    /// when the view appears turns nothing until it is pressed anew.
    /// </summary>
    private bool m_PointerAnchored;
    private bool m_StopUpdateAfterHiding;
    /// <summary>
    /// Locks the exits alone: turning the model depends on m_IsShown and m_StopUpdateAfterHiding
    /// instead.
    /// </summary>
    private bool m_ForbidInput = true;
    private ViewType m_PreviousView = ViewType.LevelListView;

    internal float CameraRotation => m_CameraRotation;
    internal float ShapeRotation => m_ShapeRotation;
    internal bool ForbidInput => m_ForbidInput;
    internal ViewType PreviousView => m_PreviousView;

    public override ViewType GetViewType() => ViewType.ModelView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.Universal;

    public void UpdateObjectsOnModelView(bool enableValue)
    {
        // The ActiveSelf check limits SetActive to real changes, which matters because OnUpdate
        // calls this on each frame the view is shown.
        foreach (var obj in ObjectsToEnableOnGameplay)
            if (obj != null && obj.ActiveSelf != enableValue)
                obj.SetActive(enableValue);
    }

    public override IEnumerator BeforeViewShown()
    {
        if (m_MenuController?.CurrentView is { } current)
            m_PreviousView = current.GetViewType();
        m_ForbidInput = true;
        UpdateObjectsOnModelView(true);
        yield return new WaitSeconds(BaseShowDelay);
    }

    public override IEnumerator OnViewShown()
    {
        UpdateObjectsOnModelView(true);
        // Starting from the pose on screen avoids a jump when OnUpdate first writes the overrides;
        // these values also stand when there is no current level.
        m_CameraRotation = CameraPivotToControl?.CurrentRotation ?? 0f;
        m_ShapeRotation = ShapePresenterToControl?.CurrentRotation ?? 0f;
        // Straight from play the model keeps the pose the completion reached; from a list it takes the level's pose.
        if (m_PreviousView != ViewType.LevelView && EventsDispatcher.CurrentLevelOrNull() is { } level)
        {
            m_CameraRotation = level.PresentationCameraAngle;
            m_ShapeRotation = level.PresentationRotationAngle;
        }
        if (BackgroundToFreeze != null)
        {
            BackgroundToFreeze.RescaleToFit();
            // Stays off while the model is viewed; PerformReset turns it on again.
            BackgroundToFreeze.Enabled = false;
        }
        m_StopUpdateAfterHiding = false;
        m_PointerAnchored = false;
        if (!ModelRotationIconController.WasShown)
            RotationIcon?.StartAnimation();
        yield return base.OnViewShown();
        // Unlocked only after the base routine has finished, so a click during the showing cannot
        // start an exit.
        m_ForbidInput = false;
    }

    public override IEnumerator BeforeViewHidden()
    {
        yield return base.BeforeViewHidden();
        // Must be set before PerformReset: an update running afterwards would write the pivot
        // override again and undo the reset.
        m_StopUpdateAfterHiding = true;
        GameObject.SetActive(false);
        // Leaving the view is what dismisses the hint, whether or not the player ever touched the
        // model.
        RotationIcon?.SetAsShown();
        yield return WaitForEndOfFrame.Instance;
        ShapePresenterToControl?.GameObject.SetActive(false);
        PerformReset();
        yield return WaitForEndOfFrame.Instance;
    }

    public override IEnumerator AfterViewHidden()
    {
        UpdateObjectsOnModelView(false);
        yield return base.AfterViewHidden();
        // Pairs with the stop made by the exit that left the view.
        ScreenChanger?.StartCameraCapture();
    }

    /// <summary>The work before the base routine runs at once, when called.</summary>
    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
        {
            ShapePresenterObject?.SetZoomOutToFull();
            UpdateObjectsOnModelView(true);
        }
        return base.InitializeOnStart(isActiveView);
    }

    public void PerformReset()
    {
        if (CameraPivotToControl != null)
        {
            CameraPivotToControl.OverrideRotation = null;
            CameraPivotToControl.ResetRotation();
        }
        // Unlike the pivot, the shape is not returned to its own rotation but left at the last
        // turn angle.
        if (ShapePresenterToControl != null)
            ShapePresenterToControl.OverriddenRotation = m_ShapeRotation;
        if (BackgroundToFreeze != null)
            BackgroundToFreeze.Enabled = true;
        ShapePresenterObject?.ResetZoomOut();
    }

    public void OnBackToLevelListClicked() => Exit(static events => events.SwitchToLevelListView());

    public void OnGoToDioramaViewClicked() => Exit(static events => events.SwitchToDioramaView());

    private void Exit(Action<EventsDispatcher> switchAway)
    {
        if (m_ForbidInput)
            return;
        // Set before the switch so that a second click or button press meanwhile returns early and
        // cannot request another view.
        m_ForbidInput = true;
        ScreenChanger?.StopCameraCapture();
        var audio = AudioManager.Instance;
        audio?.PlaySound(audio.Settings?.MenuConfirm);
        var events = EventsDispatcher.ActiveInstance;
        if (events != null)
            switchAway(events);
        // A switch the framework did not take would leave the picture frozen and the exits locked for good.
        if (m_MenuController != null && m_MenuController.CurrentViewType == ViewType.ModelView)
        {
            ScreenChanger?.StartCameraCapture();
            m_ForbidInput = false;
        }
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        switch (button)
        {
            case ButtonType.MainBackButton:
            case ButtonType.EnterMenu:
                OnBackToLevelListClicked();
                break;
            case ButtonType.SecondaryConfirmButton:
                OnGoToDioramaViewClicked();
                break;
        }
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown || m_StopUpdateAfterHiding)
            return;
        // Escape leaves as the back button does.
        if (m_ShouldProcessInput && Keyboard.WentDown(Key.Escape))
            OnBackToLevelListClicked();
        var level = EventsDispatcher.CurrentLevelOrNull();
        // With no current level the last limit stays in force.
        if (level != null)
            MinCameraAngle = level.ModelCameraAngleLimit;
        UpdateObjectsOnModelView(true);

        // A narrow tilt range slows the tilt down, to no less than a fifth.
        float k = Math.Clamp((MaxCameraAngle - MinCameraAngle) / 25f, 0.2f, 1f);
        float dt = Time.DeltaTime;
        // With a limit of 15 and a maximum of 25, k is 10 / 25 = 0.4, so a held key tilts at 42 *
        // 0.4 = 16.8 degrees per second. The default range of 50 gives 2, clamped to 1, hence the
        // full 42.
        if (Keyboard.IsHeld(Key.UpArrow))
            m_CameraRotation += CameraRotationPerSecond * k * dt;
        if (Keyboard.IsHeld(Key.DownArrow))
            m_CameraRotation -= CameraRotationPerSecond * k * dt;
        if (Keyboard.IsHeld(Key.LeftArrow))
            m_ShapeRotation += ShapeRotationPerSecond * dt;
        if (Keyboard.IsHeld(Key.RightArrow))
            m_ShapeRotation -= ShapeRotationPerSecond * dt;

        if (PrimaryPointer.TryGet(out var screen, out bool began))
        {
            var viewport = ToViewport(screen);
            if (began)
            {
                // The drag is measured from this point and these two angles, not from frame to
                // frame, so rounding does not build up and frame time plays no part.
                m_MouseAnchorInViewport = viewport;
                m_MouseShapeAnchor = m_ShapeRotation;
                m_MouseCameraAnchor = m_CameraRotation;
                m_PointerAnchored = true;
            }
            else if (m_PointerAnchored)
            {
                var d = viewport - m_MouseAnchorInViewport;
                float aspect = Screen.Height > 0 ? (float)Screen.Width / Screen.Height : 1f;
                // Overwrites what the arrow keys added this frame, so a drag wins over them.
                // Moving up by 0.2 of the viewport at k = 1 tilts by 42 * 0.25 = 10.5 degrees. The
                // anchor ignores the limits below, so after an overshoot the pointer must come
                // back that far before the tilt moves again.
                m_CameraRotation = m_MouseCameraAnchor + CameraRotationPerSecond * k * (d.Y * 1.25f);
                // Wider screens turn further for the same fraction of their width: a move of 0.1
                // gives 30 degrees at aspect 1 and 1.5 * 30 = 45 at aspect 2. The minus makes a
                // drag to the right lower the angle, as the right arrow does.
                m_ShapeRotation = m_MouseShapeAnchor - (aspect + 1f) * 0.5f * d.X * 2.5f * ShapeRotationPerSecond;
            }
        }
        else
        {
            m_PointerAnchored = false;
        }

        var stick = Input?.SecondaryAxis ?? Vector2.Zero;
        // Skips only a stick practically at rest, with a deflection below about 0.0003. The stick
        // tilt is not scaled by k.
        if (stick.LengthSquared() > 1e-7f)
        {
            m_ShapeRotation += stick.X * StickShapeRate * dt;
            m_CameraRotation += stick.Y * StickCameraRate * dt;
        }

        // Written out rather than Math.Clamp, which throws when a level's limit lies above the maximum.
        m_CameraRotation = MathF.Max(MinCameraAngle, MathF.Min(MaxCameraAngle, m_CameraRotation));
        // A drag sets the angle from its anchor, so it may be more than one turn out.
        m_ShapeRotation %= 360f;
        // The remainder keeps the sign of the dividend: -450 becomes -90, then 270, so the angle
        // ends within one turn from zero.
        if (m_ShapeRotation < 0f)
            m_ShapeRotation += 360f;

        if (CameraPivotToControl != null)
            CameraPivotToControl.OverrideRotation = m_CameraRotation;
        // Only a level that explicitly forbids rotation blocks the write; without a level the
        // comparison is null != false, which is true, and the model turns.
        if (level?.ModelRotation != false && ShapePresenterToControl != null)
            ShapePresenterToControl.OverriddenRotation = m_ShapeRotation;
    }

    private Vector2 ToViewport(Vector2 screen)
    {
        if (CameraToUse != null)
        {
            var v = CameraToUse.ScreenToViewportPoint(new Vector3(screen, 0f));
            return new Vector2(v.X, v.Y);
        }
        // Without a camera the position becomes a fraction of the screen, with each size raised to
        // at least 1 so that a zero size cannot divide.
        return new Vector2(screen.X / Math.Max(1, Screen.Width), screen.Y / Math.Max(1, Screen.Height));
    }
}
