/*
 * Runs the package picker through the view's life cycle: BeforeViewShown hides the images and the
 * lock text, OnViewShown loads the current package without a slide and shows them again, and
 * AfterViewHidden deactivates the preview. A change of package goes through
 * OnOtherDioramaChosenFromButton, which checks the bounds and has the package number changed, and
 * then LoadDiorama, which slides the old preview out and a new one in. The lock's opacity is held
 * in the tint alpha of one material: fades change it there and OnUpdate copies it to the text.
 * LoadDiorama stops running tweens before it replaces the state they work on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.Rendering;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The top menu on a phone: one package at a time, shown as its preview model, changed by the arrows or a
/// swipe with a slide. A locked package can be looked at but not entered: its lock fades in over it and
/// punches when the player tries.
/// </summary>
public class ChooseDioramaViewController : ViewController
{
    public const string TintProperty = "_DiffuseTint";
    /// <summary>How far a preview slides, in widths of the screen (the preview area's world is screen pixels).</summary>
    public const float SlideScreens = 1.2f;
    /// <summary>The preview's turn about its vertical axis, degrees: its front towards the player, a little aside.</summary>
    public const float PreviewTurn = -20f;

    public Transform? DioramaRoot;
    public RectTransform? PreviewArea;
    public float MoveDuration = 0.7f;
    /// <summary>
    /// Length of one lock fade in seconds. Between two locked packages the fade-out takes 0 to 0.35
    /// s and the fade-in, delayed by the same length, 0.35 to 0.7 s, so with the default values it
    /// ends together with the slide.
    /// </summary>
    public float FadeDuration = 0.35f;
    public RotateWithSameLookAt? MainCameraRotationScript;
    public DioramaButtonsController? ButtonsController;
    /// <summary>The level of the day's button; the pad's secondary back button opens it too.</summary>
    public DailyLevelButton? DailyLevel;
    public Graphic[] ControlledImages = [];
    public MeshRenderer? BlockedImageRenderer;
    public Text? BlockedText;
    /// <summary>Finished levels of the shown package, as in 3/12; empty while it is locked.</summary>
    public Text? ProgressText;
    /// <summary>The rim drawn around the preview, if any.</summary>
    public Material? PreviewOutlineMaterial;

    private PackageSettings? m_CurrentPackageSettings;
    private GameObject? m_CurrentDioramaPreview;
    /// <summary>
    /// The preview sliding out. It is destroyed by the delayed callback set up in LoadDiorama,
    /// which holds its own reference to it.
    /// </summary>
    private GameObject? m_PreviousDioramaPreview;
    /// <summary>
    /// True only while a new preview slides in; further package changes from the buttons are
    /// refused until then.
    /// </summary>
    private bool m_InAnimation;
    private Material? m_BlockedMaterial;
    private Tween? m_BlockedTextTweener;

    public PackageSettings? CurrentPackageSettings => m_CurrentPackageSettings;
    public GameObject? CurrentDioramaPreview => m_CurrentDioramaPreview;
    public bool InAnimation => m_InAnimation;
    public Material? BlockedMaterial => m_BlockedMaterial;
    public bool IsPunching => m_BlockedTextTweener is { IsActive: true };

    public override ViewType GetViewType() => ViewType.ChooseDioramaView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.MobileOnly;

    protected override void OnCreated()
    {
        // Without a renderer the material stays null, and the fades and the copying of alpha to
        // the text do nothing.
        if (BlockedImageRenderer != null)
            m_BlockedMaterial = BlockedImageRenderer.Material;
    }

    protected override void OnDestroyed() => KillExistingTweens();

    public override IEnumerator BeforeViewShown()
    {
        ScreenChanger?.StopCameraCapture();
        yield return WaitForEndOfFrame.Instance;
        SetImagesLayer(GameObject.HiddenLayer);
        yield return base.BeforeViewShown();
        MainCameraRotationScript?.ResetRotation();
        if (BlockedText != null)
        {
            // Transparency alone would not hold: OnUpdate copies the lock material's alpha onto
            // the text, and that can still be 1 from a locked package shown before. The text is
            // therefore disabled too, until OnViewShown has loaded the package and reset the
            // material.
            SetTextAlpha(0f);
            BlockedText.Enabled = false;
        }
    }

    public override IEnumerator OnViewShown()
    {
        yield return base.OnViewShown();
        m_PreviousDioramaPreview = null;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        var levels = LevelManager.Instance;
        MeshColoring.ActiveInstance?.LoadProfile(levels?.CurrentPackage?.ColorSettings, immediate: true);
        // Direction 0 places the preview at once, with no slide, and starts the lock from fully
        // transparent.
        LoadDiorama(levels?.CurrentPackageNumber ?? 0, 0);
        ButtonsController?.UpdateVisibility(true);
        SetImagesLayer(0);
        if (BlockedText != null)
            BlockedText.Enabled = true;
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    public override IEnumerator AfterViewHidden()
    {
        yield return base.AfterViewHidden();
        // Only hidden here. The next LoadDiorama takes it as the previous preview and has it
        // destroyed.
        m_CurrentDioramaPreview?.SetActive(false);
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        if (isActiveView)
            ScreenChanger?.StopCameraCapture();
        yield return base.InitializeOnStart(isActiveView);
    }

    protected override void OnUpdate()
    {
        // The text has no fade of its own; following the material each frame keeps lock and text
        // at the same opacity.
        if (BlockedText != null && m_BlockedMaterial != null)
            SetTextAlpha(m_BlockedMaterial.GetColor(TintProperty).a);
        if (m_IsShown)
            MenuKeys.Deliver(this);
        var input = Input;
        if (m_IsShown && m_ShouldProcessInput && input != null)
        {
            var push = input.MainAxisPulsing;
            // Only a mainly horizontal push changes the package: (0.8, 0.3) goes to the next one,
            // (0.3, 0.8) does nothing here.
            if (input.AxisShouldChangeSelection(push) && MathF.Abs(push.X) > MathF.Abs(push.Y))
                ButtonsController?.OnOtherDioramaChosen(push.X > 0f ? 1 : -1);
        }
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                ButtonsController?.OnMainButtonClicked();
                break;
            case ButtonType.SecondaryConfirmButton:
                OnDioramaPreviewClicked();
                break;
            case ButtonType.ArrowLeft:
            case ButtonType.LeftPage:
                ButtonsController?.OnOtherDioramaChosen(-1);
                break;
            case ButtonType.ArrowRight:
            case ButtonType.RightPage:
                ButtonsController?.OnOtherDioramaChosen(1);
                break;
            case ButtonType.SecondaryBackButton:
                DailyLevel?.Open();
                break;
            case ButtonType.EnterMenu:
                EventsDispatcher.ActiveInstance?.SwitchToOptionsView();
                break;
            // Acts only if Escape went down in this frame; a back press from a pad alone does not
            // end the game.
            case ButtonType.MainBackButton:
                // Nothing lies behind the top menu: the desktop's Escape ends the game, as on the widescreen.
                if (Keyboard.WentDown(Key.Escape))
                    Application.Quit();
                break;
        }
    }

    public void OnOtherDioramaChosenFromButton(int delta)
    {
        var levels = LevelManager.Instance;
        if (m_InAnimation || levels == null)
            return;
        int current = levels.CurrentPackageNumber;
        // The ends do not wrap around: with 4 enabled packages the numbers run from 0 to 3, so a
        // step forward from 3 or back from 0 is ignored.
        if ((delta < 0 && current <= 0) || (delta > 0 && current >= levels.EnabledPackagesCount - 1))
            return;
        // Must come before LoadDiorama and LoadProfile, which both take the current package as it
        // stands after this call.
        EventsDispatcher.ActiveInstance?.ChangeCurrentPackage(delta);
        LoadDiorama(levels.CurrentPackageNumber, delta);
        MeshColoring.ActiveInstance?.LoadProfile(levels.CurrentPackage?.ColorSettings, immediate: false);
    }

    /// <summary>
    /// Shows the package at packageIndex. A direction of 1 moves the old preview out to the left
    /// and brings the new one in from the right, -1 the reverse, and 0 swaps them in place.
    /// </summary>
    public void LoadDiorama(int packageIndex, int direction)
    {
        KillExistingTweens();
        var packages = LevelManager.Instance?.PackageList?.Packages;
        // The cast also rejects negative numbers: -1 becomes 4294967295, which is beyond any
        // count.
        if (packages == null || (uint)packageIndex >= (uint)packages.Count)
            return;
        // Read before m_CurrentPackageSettings is overwritten below; afterwards it would tell
        // about the new package.
        bool leavingLocked = m_CurrentPackageSettings != null && DioramaIsLocked(m_CurrentPackageSettings);
        m_PreviousDioramaPreview = m_CurrentDioramaPreview;
        var package = packages[packageIndex];
        bool locked = DioramaIsLocked(package);
        // On a screen 1080 wide this is 1296 pixels. The width counts as at least 1, so the
        // distance is never zero.
        float slide = SlideScreens * Math.Max(1, Screen.Width);

        if (m_PreviousDioramaPreview is { IsDestroyed: false } previous)
        {
            var t = previous.Transform;
            // With direction 0 the end is the present position, so the old preview stays where it
            // is until the callback destroys it.
            var end = t.Position - new Vector3(direction * slide, 0f, 0f);
            t.MoveTo(end, MoveDuration).SetEase(Ease.InOutSine).OnComplete(() =>
                Tween.DelayedCall(0.1f, () =>
                {
                    if (!previous.IsDestroyed)
                        GameObject.Destroy(previous);
                    // A newer change may have put another preview in the field by now, and that
                    // reference must stay.
                    if (m_PreviousDioramaPreview == previous)
                        m_PreviousDioramaPreview = null;
                }));
            if (direction != 0 && leavingLocked)
                FadeBlocked(0f, FadeDuration, 0f);
        }
        if (direction == 0)
            SetBlockedAlpha(0f);

        m_CurrentPackageSettings = package;
        m_CurrentDioramaPreview = null;
        if (package.PreviewPrefab != null)
        {
            var preview = package.PreviewPrefab.Instantiate(DioramaRoot);
            m_CurrentDioramaPreview = preview;
            // Only the first mesh renderer found is fitted to the preview area, even if it is
            // inactive. A prefab without one is still shown and slid, but not fitted.
            if (preview.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer)
            {
                FollowPreviewArea(renderer.GameObject);
                // Twice: the box is measured before the new scale, so the second fit settles the place.
                MeshFollowingUI.RepositionMesh(PreviewArea, renderer.Bounds, renderer.Transform, false, -90f, 0f);
                MeshFollowingUI.RepositionMesh(PreviewArea, renderer.Bounds, renderer.Transform, false, -90f, 0f);
                renderer.GameObject.Layer = 0;
            }
            var pt = preview.Transform;
            // Read after the fit, because this is the resting place the slide returns to.
            var p = pt.Position;
            pt.Position = p + new Vector3(direction * slide, 0f, 0f);
            pt.Rotation = Transform.FromEuler(new Vector3(0f, PreviewTurn, 0f));
            if (direction != 0)
            {
                m_InAnimation = true;
                pt.MoveTo(p, MoveDuration).OnComplete(() => m_InAnimation = false);
            }
        }
        if (locked)
            FadeBlocked(1f, FadeDuration, FadeDuration);
        UpdateProgressText(package, locked);
    }

    /// <summary>The preview is drawn by hand after the interface, like every model in a menu, at the place the view gives it.</summary>
    private void FollowPreviewArea(GameObject model)
    {
        // A prefab that brings its own follower keeps it, with its own settings.
        if (model.GetComponent<MeshFollowingUI>() != null)
            return;
        model.AddComponent(new MeshFollowingUI { TargetElement = PreviewArea, DisableRepositioning = true, OutlineMaterial = PreviewOutlineMaterial });
    }

    /// <summary>
    /// Locked while fewer levels are unlocked than the package requires: with 20 required, 19 is
    /// locked and 20 is open. Without a level manager nothing counts as locked.
    /// </summary>
    public bool DioramaIsLocked(PackageSettings package) =>
        LevelManager.Instance is { } levels && levels.UnlockedLevelsCount < package.RequiredLevels;

    /// <summary>
    /// Called before each load and on destruction, so no tween goes on moving a preview or the lock
    /// material after its state is replaced.
    /// </summary>
    public void KillExistingTweens()
    {
        if (m_CurrentDioramaPreview is { IsDestroyed: false } current)
            current.Transform.KillTweens();
        if (m_PreviousDioramaPreview is { IsDestroyed: false } previous)
            previous.Transform.KillTweens();
        if (m_BlockedMaterial != null && EngineHost.Current != null)
            Tween.KillAll(m_BlockedMaterial);
        m_BlockedTextTweener?.Complete();
        m_BlockedTextTweener = null;
        // The slide that would have cleared this has been stopped; left true, it would block every
        // later change from the buttons.
        m_InAnimation = false;
    }

    public void OnDioramaChosenButton()
    {
        if (!m_IsShown || m_CurrentPackageSettings == null)
            return;
        if (DioramaIsLocked(m_CurrentPackageSettings))
            PunchBlockedScale();
        else
            EventsDispatcher.ActiveInstance?.SwitchToLevelListView();
    }

    /// <summary>
    /// Differs from OnDioramaChosenButton only in the destination: an open package leads to the
    /// diorama view, not to the level list.
    /// </summary>
    public void OnDioramaPreviewClicked()
    {
        if (!m_IsShown || m_CurrentPackageSettings == null)
            return;
        if (DioramaIsLocked(m_CurrentPackageSettings))
            PunchBlockedScale();
        else
            EventsDispatcher.ActiveInstance?.SwitchToDioramaView();
    }

    public void PunchBlockedScale()
    {
        m_BlockedTextTweener?.Kill();
        if (BlockedText == null)
            return;
        m_BlockedTextTweener = LockPunch.Start(BlockedText.Transform);
    }

    private void FadeBlocked(float alpha, float duration, float delay)
    {
        var material = m_BlockedMaterial;
        if (material == null)
            return;
        // The colour is read again at each step, so only its alpha changes. The material is set as
        // target so that KillExistingTweens can find this tween.
        Tween.To(() => material.GetColor(TintProperty).a, a => material.SetColor(TintProperty, material.GetColor(TintProperty).WithAlpha(a)), alpha, duration)
            .SetDelay(delay).SetTarget(material);
    }

    private void SetBlockedAlpha(float alpha)
    {
        if (m_BlockedMaterial != null)
            m_BlockedMaterial.SetColor(TintProperty, m_BlockedMaterial.GetColor(TintProperty).WithAlpha(alpha));
    }

    private void SetTextAlpha(float alpha)
    {
        if (BlockedText == null)
            return;
        foreach (var text in BlockedText.GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            text.Color = text.Color.WithAlpha(alpha);
    }

    private void SetImagesLayer(int layer)
    {
        // Layer 0 stands for visible and is turned into the interface layer; another value, such
        // as the hidden layer, is used as given.
        foreach (var image in ControlledImages)
            if (image != null)
                image.GameObject.Layer = layer == 0 ? GameObject.UILayer : layer;
    }

    private void UpdateProgressText(PackageSettings package, bool locked)
    {
        if (ProgressText == null)
            return;
        var levels = LevelManager.Instance;
        if (locked || levels == null)
        {
            ProgressText.Value = "";
            return;
        }
        // A completion time above zero marks a level as finished.
        int done = package.Levels.Count(l => levels.LevelCompletionTime(l) > 0);
        ProgressText.Value = done.ToString(CultureInfo.InvariantCulture) + "/" + package.Levels.Count.ToString(CultureInfo.InvariantCulture);
    }
}
