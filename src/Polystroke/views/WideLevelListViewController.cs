/*
 * Builds and drives the level grid of the current package, with a turning model of the selected
 * level beside it. BeforeViewShown clears the old content and creates the buttons out of sight,
 * OnViewShown picks the selection and scrolls to it, and ShowNewModelPreview starts the routine
 * that ends the transition. m_InAnimation is set when a build begins and cleared by that routine;
 * until then, input is ignored. Button order equals level order, so one index serves the buttons,
 * the level list and the scroll position. Changing package runs the same two lifecycle routines
 * again without hiding the view.
 */
using System.Collections;
using System.Numerics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Input;
using Polystroke.Models;
using Polystroke.Services;

namespace Polystroke.Views;

/// <summary>
/// The widescreen level list: the current package's levels as a staggered grid of buttons, one selected by
/// the stick, the arrow keys or a click, with the selected level's difficulty, time and model beside it. The
/// page buttons switch package in place. Starting or viewing a level goes through the progression controller,
/// which reloads the game scene.
/// </summary>
public class WideLevelListViewController : ViewController
{
    /// <summary>
    /// Shader property that BeforeViewShown sets to UIColor on the inactive preview material. That
    /// material is shared, so one write tints the shapes of all unfinished levels.
    /// </summary>
    public const string TintProperty = "_DiffuseTint";
    public const float ScrollDuration = 0.2f;
    /// <summary>Degrees per second the selected model turns by itself while the stick leaves it alone.</summary>
    public const float IdleTurnPerSecond = 12f;

    /// <summary>
    /// Entry i stands for difficulty i + 1, and ShowDifficulty leaves at most one of them visible.
    /// </summary>
    public GameObject?[] DifficultyIndicators = [];
    public Template? WideLevelButtonPrefab;
    public GameObject? MeshForUIRoot;
    public Material? MaterialForActivePreview;
    public Material? MaterialForInactivePreview;
    public RectTransform? ScrollContentRoot;
    public ScrollRect? ScrollRectToNavigate;
    public Color UIColor = new(0.22f, 0.29f, 0.25f, 1f);
    public Vector2 LevelButtonsStartOffset = new(500f, -400f);
    /// <summary>
    /// Serves both as the distance between rows and as half the distance between neighbours in a
    /// row, which is what makes the half-step stagger fit.
    /// </summary>
    public float LevelButtonsSizeOffset = 250f;
    public UIImage? DioramaBadgeImage;
    public RectTransform? ModelPreviewRect;
    public Material? OutlineMaterial;
    public TextLevelProgressController? TextController;
    public TextLevelProgressController? TextForTime;
    public Button? ViewModelButton;
    public Button? PlayButton;
    public Button? BackButton;

    /// <summary>
    /// Lives under MeshForUIRoot and not in the scroll content, so ClearDependentObjects has to
    /// destroy it separately.
    /// </summary>
    private GameObject? m_RightBadge;
    /// <summary>
    /// Kept in the order of LevelManager's level list; the selection and the scrolling rely on
    /// equal indices in both.
    /// </summary>
    private readonly List<WideLevelButtonController> m_LevelButtons = new(40);
    private int m_SelectedLevelButtonIndex;
    private Tween? m_ScrollTweener;
    private GameObject? m_ModelPreview;
    /// <summary>
    /// True while the followers are still placing a new model. OnUpdate leaves the model's rotation
    /// alone until it is false.
    /// </summary>
    private bool m_InLoadingModel;
    /// <summary>
    /// Blocks updates, clicks, gamepad presses and package changes while the content is being
    /// replaced. MakeModelVisibleAfterRepositioning clears it.
    /// </summary>
    private bool m_InAnimation;
    /// <summary>
    /// Angles in degrees: the turn about the vertical axis, and below it the tilt about the
    /// horizontal one. Both restart from the level's presentation angles when a model is loaded.
    /// </summary>
    private float m_ShapeRotation;
    private float m_CameraRotation;

    public IReadOnlyList<WideLevelButtonController> LevelButtons => m_LevelButtons;
    public int SelectedLevelButtonIndex => m_SelectedLevelButtonIndex;
    public bool InAnimation => m_InAnimation;
    public GameObject? ModelPreview => m_ModelPreview;
    public GameObject? RightBadge => m_RightBadge;

    public override ViewType GetViewType() => ViewType.LevelListView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.WidescreenOnly;

    /// <summary>
    /// Looked up anew on each call, from the current package's list, so it follows package changes.
    /// It is null when there is no list or the index lies outside it.
    /// </summary>
    private LevelSettings? SelectedLevel
    {
        get
        {
            var list = LevelManager.Instance?.LevelList?.Levels;
            return list != null && m_SelectedLevelButtonIndex >= 0 && m_SelectedLevelButtonIndex < list.Count ? list[m_SelectedLevelButtonIndex] : null;
        }
    }

    public override IEnumerator BeforeViewShown()
    {
        // Halts the shared screen capture while the grid is rebuilt;
        // MakeModelVisibleAfterRepositioning starts it again.
        ScreenChanger?.StopCameraCapture();
        m_InAnimation = true;
        ClearDependentObjects();
        yield return WaitForEndOfFrame.Instance;
        MaterialForInactivePreview?.SetColor(TintProperty, UIColor);
        BuildContentForCurrentPackage();
        // The new buttons are put on the hidden layer before the base routine waits, so they can't
        // be seen half prepared. OnViewShown makes them visible.
        SetVisibility(false);
        yield return base.BeforeViewShown();
    }

    /// <summary>Rows of three, each row shifted half a step from the one above, from the start offset downwards.</summary>
    public void BuildContentForCurrentPackage()
    {
        // Only empties the list. The button objects themselves are destroyed by
        // ClearDependentObjects, which has to run before a rebuild.
        m_LevelButtons.Clear();
        var levels = LevelManager.Instance;
        var list = levels?.LevelList?.Levels;
        if (list == null || ScrollContentRoot == null || WideLevelButtonPrefab == null)
            return;
        var p = LevelButtonsStartOffset;
        int n = 0, rows = 0;
        float lastY = 0f;
        foreach (var level in list)
        {
            var button = WideLevelButtonPrefab.Instantiate<WideLevelButtonController>(ScrollContentRoot.Transform);
            if (button.NumberText != null)
                button.NumberText.Value = (m_LevelButtons.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            button.Initialize(level, MeshForUIRoot, MaterialForActivePreview, MaterialForInactivePreview, OnGridButtonPressed);
            button.GetComponent<RectTransform>()!.AnchoredPosition = p;
            // Remembers the row of the last button placed, since p may already have moved on to a
            // row that stays empty.
            lastY = p.Y;
            p.X += 2f * LevelButtonsSizeOffset;
            if (++n == 3)
            {
                // With the default offsets the first row stands at x 500, 1000 and 1500 with y
                // -400. The test sees rows still at 0, so the second row starts at x 250 with y
                // -650, and the third returns to x 500 with y -900.
                p = new Vector2(rows % 2 == 0 ? LevelButtonsStartOffset.X - LevelButtonsSizeOffset : LevelButtonsStartOffset.X, p.Y - LevelButtonsSizeOffset);
                rows++;
                n = 0;
            }
            m_LevelButtons.Add(button);
        }
        if (levels!.CurrentPackage?.PreviewPrefab is { } badge && MeshForUIRoot != null)
        {
            m_RightBadge = badge.Instantiate(MeshForUIRoot.Transform);
            m_RightBadge.SetLayerRecursively(GameObject.HiddenLayer);
            // KeepZ makes the follower leave the depth alone, so the Z of 8 set below holds while
            // the badge follows its image.
            if (DioramaBadgeImage != null)
                m_RightBadge.AddComponent(new MeshFollowingUI { KeepZ = true, RotationY = 180f, TargetElement = DioramaBadgeImage.RectTransform });
            m_RightBadge.Transform.LocalPosition = m_RightBadge.Transform.LocalPosition with { Z = 8f };
        }
        // Makes the content reach one row step below the last row: seven levels end at y -900 and
        // give a height of 1150.
        ScrollContentRoot.SetSizeWithCurrentAnchors(RectAxis.Vertical, LevelButtonsSizeOffset - lastY);
    }

    public void SetVisibility(bool isVisible)
    {
        GameObject.SetLayerRecursively(isVisible ? GameObject.UILayer : GameObject.HiddenLayer);
        // The recursive call above gives one layer to everything below this object, so the
        // difficulty marks must be sorted out again afterwards. Without a selected level,
        // difficulty 1 is shown.
        if (isVisible)
            ShowDifficulty(SelectedLevel?.Difficulty ?? 1);
    }

    private void ShowDifficulty(int difficulty)
    {
        // Difficulty 2 shows the entry at index 1 and hides the others; a value outside 1 to the
        // array's length hides them all.
        for (int i = 0; i < DifficultyIndicators.Length; i++)
            DifficultyIndicators[i]?.SetLayerRecursively(i + 1 == difficulty ? GameObject.UILayer : GameObject.HiddenLayer);
    }

    public override IEnumerator OnViewShown()
    {
        // Goes first because it sets m_IsShown, which the preview routine reads to decide whether
        // the model's rectangle may be seen.
        yield return base.OnViewShown();
        var levels = LevelManager.Instance;
        // Gives -1 when the current level isn't in this package. The first button is then selected
        // and the list scrolled to the top.
        int i = levels?.LevelList?.Levels is { } list && levels.CurrentLevel is { } current ? list.IndexOf(current) : -1;
        m_SelectedLevelButtonIndex = Math.Max(i, 0);
        ShowNewModelPreview();
        yield return WaitForEndOfFrame.Instance;
        for (int b = 0; b < m_LevelButtons.Count; b++)
            m_LevelButtons[b].SetSelected(b == m_SelectedLevelButtonIndex);
        // The content has just been resized, so the layout is brought up to date before a position
        // relative to its height is set.
        GameObject.GetComponent<Canvas>()?.UpdateLayout();
        if (ScrollRectToNavigate != null)
            ScrollRectToNavigate.VerticalNormalizedPosition = i < 0 ? 1f : ComputeNormalizedScrollPosition(i);
        yield return WaitForEndOfFrame.Instance;
        SetVisibility(true);
        yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>The row of the level, as a share of the package from the top: 1 for the first row.</summary>
    public float ComputeNormalizedScrollPosition(int levelNumOnList)
    {
        int count = LevelManager.Instance?.LevelList?.Levels.Count ?? 0;
        return ComputeNormalizedScrollPosition(levelNumOnList, count);
    }

    /// <summary>
    /// The integer division drops the column: index 7 of 10 levels is in the row that starts at 6,
    /// so the result is 1 - 6/10 = 0.4. An empty list gives 1, the top.
    /// </summary>
    public static float ComputeNormalizedScrollPosition(int levelNumOnList, int count) =>
        count <= 0 ? 1f : Math.Clamp(1f - (levelNumOnList / 3 * 3) / (float)count, 0f, 1f);

    public override IEnumerator AfterViewHidden()
    {
        SetVisibility(false);
        ClearDependentObjects();
        yield return base.AfterViewHidden();
    }

    public void ClearDependentObjects()
    {
        // Runs backwards because DestroyImmediate removes a child at once and moves later ones
        // down. It takes all children, so nothing permanent may be placed under this root. As it
        // goes, each button destroys the shape preview it had put under MeshForUIRoot.
        if (ScrollContentRoot != null)
            for (int i = ScrollContentRoot.Transform.ChildCount - 1; i >= 0; i--)
                GameObject.DestroyImmediate(ScrollContentRoot.Transform.GetChild(i).GameObject);
        if (m_RightBadge != null)
            GameObject.Destroy(m_RightBadge);
        m_RightBadge = null;
        RemoveModelPreview();
    }

    private void RemoveModelPreview()
    {
        if (m_ModelPreview == null)
            return;
        // Hidden at once, destroyed a moment later: what follows the rectangle may still hold it this frame.
        var old = m_ModelPreview;
        // The local keeps hold of this model, because by the time the delayed call runs the field
        // is null or refers to the next one.
        old.SetActive(false);
        Tween.DelayedCall(0.1f, () =>
        {
            if (!old.IsDestroyedOrPending)
                GameObject.Destroy(old);
        });
        m_ModelPreview = null;
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        // For the view active at start the base routine runs only OnViewShown, which needs the
        // buttons to exist already.
        if (isActiveView)
            yield return BeforeViewShown();
        yield return base.InitializeOnStart(isActiveView);
    }

    public void ShowNewModelPreview()
    {
        RemoveModelPreview();
        var level = SelectedLevel;
        if (level == null)
            return;
        ShowDifficulty(level.Difficulty);
        int time = LevelManager.Instance?.LevelCompletionTime(level) ?? 0;
        // Set before the early exit below, so a level without a completion time also replaces the
        // text of the one selected before.
        if (TextForTime != null)
            TextForTime.OverriddenText = LevelDetailsController.LevelTimeForUI(time);
        // A model is shown only for a finished, unlocked level that has a shape. The routine is
        // started in the other cases too, because it also ends the transition and restarts the
        // capture.
        if (time <= 0 || level.IsLockedByDependency || level.ShapePrefab == null || MeshForUIRoot == null)
        {
            ViewModelButton?.GameObject.SetActive(false);
            StartRoutine(MakeModelVisibleAfterRepositioning());
            return;
        }
        m_InLoadingModel = true;
        ModelPreviewRect?.GameObject.SetLayerRecursively(GameObject.HiddenLayer);
        m_ModelPreview = level.ShapePrefab.Instantiate(MeshForUIRoot.Transform);
        m_ModelPreview.SetLayerRecursively(GameObject.HiddenLayer);
        if (ModelPreviewRect != null)
        {
            var renderers = m_ModelPreview.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Cast<Renderer>().ToArray();
            // Gives the active renderers a follower that fits them together into the preview
            // rectangle. The outline material can only be handed out after this, once the
            // followers exist.
            WideLevelButtonController.CombineAllFollowingRenderers(renderers, ModelPreviewRect);
            foreach (var follower in m_ModelPreview.GetComponentsInChildren<MeshFollowingUI>(includeInactive: true))
                follower.OutlineMaterial = OutlineMaterial;
        }
        m_ModelPreview.Transform.Position = m_ModelPreview.Transform.Position with { Z = 3f };
        m_ShapeRotation = level.PresentationRotationAngle;
        m_CameraRotation = level.PresentationCameraAngle;
        StartRoutine(MakeModelVisibleAfterRepositioning());
    }

    /// <summary>Gives the preview three frames to be placed, then shows it and lets input in again.</summary>
    public IEnumerator MakeModelVisibleAfterRepositioning()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        // Read after the waits, so the routine works with the selection and the model of that
        // moment.
        var level = SelectedLevel;
        if (m_ModelPreview != null && level != null)
        {
            // Placed now: the followers stop moving it, and the view turns it from here on.
            foreach (var follower in m_ModelPreview.GetComponentsInChildren<MeshFollowingUI>(includeInactive: true))
                follower.DisableRepositioning = true;
            if (level.ModelRotation)
                m_ModelPreview.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_ShapeRotation * MathF.PI / 180f);
            ViewModelButton?.GameObject.SetActive(true);
        }
        // If the view was left during the three frames, the rectangle stays hidden.
        ModelPreviewRect?.GameObject.SetLayerRecursively(m_IsShown ? GameObject.UILayer : GameObject.HiddenLayer);
        m_InLoadingModel = false;
        yield return WaitForEndOfFrame.Instance;
        m_InAnimation = false;
        ScreenChanger?.StartCameraCapture();
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown || m_InAnimation)
            return;
        if (Keyboard.WentDown(Key.Escape))
        {
            OnBackToChooseDioramaView();
            // Nothing else may react in the frame in which the view is being left.
            return;
        }
        if (OutlineMaterial != null && Camera.Main is { } main)
            OutlineMaterial.SetFloat("_OutlineWidth", main.OrthographicSize * 1.2f / 0.37f);

        var input = Input;
        var push = input?.MainAxisPulsing ?? Vector2.Zero;
        // The stick goes first; the arrow keys count only in a frame in which it gives no
        // selection step.
        if (input == null || !input.AxisShouldChangeSelection(push))
            push = KeyboardPush();
        if (push != Vector2.Zero)
            MoveSelection(push, input ?? new InputController());
        if (m_ShouldProcessInput && (Keyboard.WentDown(Key.Enter) || Keyboard.WentDown(Key.KeypadEnter)))
            OnPlayCurrentLevelPressed();

        var stick = input?.SecondaryAxis ?? Vector2.Zero;
        float dt = Time.DeltaTime;
        if (stick.LengthSquared() <= 1e-7f)
        {
            // Left alone, the selected model turns slowly.
            m_ShapeRotation += IdleTurnPerSecond * dt;
            // One subtraction is enough, because at 12 degrees per second a frame adds far less
            // than a full turn.
            if (m_ShapeRotation > 360f)
                m_ShapeRotation -= 360f;
        }
        else
        {
            m_ShapeRotation += stick.X * 200f * dt;
            if (m_ShapeRotation > 360f)
                m_ShapeRotation -= 360f;
            if (m_ShapeRotation < 0f)
                m_ShapeRotation += 360f;
            // The tilt runs from twice the level's limit up to 0, so a limit of -25 allows -50 to
            // 0. MathF.Min holds the lower bound at or below 0, since Math.Clamp throws when its
            // bounds are reversed.
            float limit = 2f * (LevelManager.Instance?.CurrentLevel?.ModelCameraAngleLimit ?? -25f);
            m_CameraRotation = Math.Clamp(m_CameraRotation + stick.Y * 100f * dt, MathF.Min(limit, 0f), 0f);
        }
        if (SelectedLevel is { ModelRotation: true } && m_ModelPreview != null && !m_InLoadingModel)
        {
            // The right-hand factor acts first: the model turns about its vertical axis and is
            // then tilted, so the tilt keeps the same axis however far the model has turned.
            m_ModelPreview.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, m_CameraRotation * MathF.PI / 180f)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_ShapeRotation * MathF.PI / 180f);
        }
    }

    /// <summary>
    /// The shape previews hang under MeshForUIRoot, outside the scroll content, so they have to be
    /// clipped to the visible part of the list separately.
    /// </summary>
    protected override void OnLateUpdate() => PreviewClipping.ClipToViewport(m_IsShown, ScrollRectToNavigate, m_LevelButtons);

    private Vector2 KeyboardPush()
    {
        if (!m_ShouldProcessInput)
            return Vector2.Zero;
        // Gives at most one direction per frame, testing up, down, left and right in that order.
        // Rows go down with falling Y, so up is positive.
        if (Keyboard.WentDown(Key.UpArrow))
            return new Vector2(0f, 1f);
        if (Keyboard.WentDown(Key.DownArrow))
            return new Vector2(0f, -1f);
        if (Keyboard.WentDown(Key.LeftArrow))
            return new Vector2(-1f, 0f);
        if (Keyboard.WentDown(Key.RightArrow))
            return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    private void MoveSelection(Vector2 push, InputController input)
    {
        var positions = new List<Vector2>(m_LevelButtons.Count);
        foreach (var button in m_LevelButtons)
            positions.Add(button.GetComponent<RectTransform>()!.AnchoredPosition);
        int j = input.GetNewSelectionIndexByVincity(push, positions, m_SelectedLevelButtonIndex);
        if (j != m_SelectedLevelButtonIndex)
            Select(j);
    }

    /// <summary>Makes the button of level <paramref name="index"/> the selected one and scrolls its row into view.</summary>
    public void Select(int index)
    {
        // Also catches the -1 that OnGridButtonPressed passes on when no button holds the level.
        if (index < 0 || index >= m_LevelButtons.Count || index == m_SelectedLevelButtonIndex)
            return;
        if (m_SelectedLevelButtonIndex < m_LevelButtons.Count)
            m_LevelButtons[m_SelectedLevelButtonIndex].SetSelected(false);
        m_LevelButtons[index].SetSelected(true);
        m_SelectedLevelButtonIndex = index;
        // Two scroll tweens would both write the same position, so the earlier one is stopped
        // first.
        m_ScrollTweener?.Kill();
        if (ScrollRectToNavigate != null)
        {
            var scroll = ScrollRectToNavigate;
            m_ScrollTweener = Tween.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v,
                ComputeNormalizedScrollPosition(index), ScrollDuration);
        }
        // Has to follow the change of index, because SelectedLevel is worked out from it.
        ShowNewModelPreview();
        PlayClip(AudioManager.Instance?.Settings?.MenuSwitchItem);
    }

    /// <summary>A click on a grid button selects it; a click on the selected one plays its level.</summary>
    private void OnGridButtonPressed(LevelSettings level)
    {
        if (!m_IsShown || m_InAnimation)
            return;
        int index = m_LevelButtons.FindIndex(b => b.Level == level);
        if (index == m_SelectedLevelButtonIndex)
            OnPlayLevelPressed(level);
        else
            Select(index);
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        if (m_InAnimation)
            return;
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                OnPlayCurrentLevelPressed();
                break;
            case ButtonType.SecondaryConfirmButton:
                OnViewCurrentLevelPressed();
                break;
            case ButtonType.MainBackButton:
            case ButtonType.EnterMenu:
                OnBackToChooseDioramaView();
                break;
            case ButtonType.LeftPage:
                OnSwitchToPrevPackage();
                break;
            case ButtonType.RightPage:
                OnSwitchToNextPackage();
                break;
        }
    }

    public void OnPlayLevelPressed(LevelSettings level)
    {
        var audio = AudioManager.Instance;
        // The grid lets a locked level be selected, so it is only here that starting one is
        // refused, with the back sound.
        if (level.IsLockedByDependency)
        {
            PlayClip(audio?.Settings?.MenuBack);
            return;
        }
        PlayClip(audio?.Settings?.MenuConfirm);
        LevelManager.Instance?.StartLevelFromMenu(level, false);
    }

    public void OnPlayCurrentLevelPressed()
    {
        if (SelectedLevel is { } level)
            OnPlayLevelPressed(level);
    }

    public void OnViewLevelPressed(LevelSettings? level)
    {
        level ??= SelectedLevel;
        if (level == null)
            return;
        var audio = AudioManager.Instance;
        // Viewing needs a completion time above zero. The flag passed to StartLevelFromMenu is all
        // that separates viewing, true, from playing, false.
        if ((LevelManager.Instance?.LevelCompletionTime(level) ?? 0) <= 0)
        {
            PlayClip(audio?.Settings?.MenuBack);
            return;
        }
        PlayClip(audio?.Settings?.MenuConfirm);
        LevelManager.Instance?.StartLevelFromMenu(level, true);
    }

    public void OnViewCurrentLevelPressed() => OnViewLevelPressed(null);

    public void OnBackToChooseDioramaView()
    {
        PlayClip(AudioManager.Instance?.Settings?.MenuBack);
        EventsDispatcher.ActiveInstance?.SwitchToChooseDioramaView();
    }

    public void OnSwitchToPrevPackage()
    {
        var levels = LevelManager.Instance;
        if (levels == null || m_InAnimation)
            return;
        if (levels.CurrentPackageNumber == 0)
        {
            PlayClip(AudioManager.Instance?.Settings?.MenuBack);
            return;
        }
        PlayClip(AudioManager.Instance?.Settings?.MenuSwitchItem);
        // The package changes before the reload, because the grid is built from whatever package
        // LevelManager holds at that point.
        levels.SwitchToOtherPackage(-1);
        ReloadView();
    }

    public void OnSwitchToNextPackage()
    {
        var levels = LevelManager.Instance;
        if (levels == null || m_InAnimation)
            return;
        int next = levels.CurrentPackageNumber + 1;
        var packages = levels.PackageList?.Packages;
        // The next package must exist, be enabled and have its level requirement met. With 3
        // enabled packages, index 3 is refused even if the list holds 5.
        bool allowed = packages != null && next < packages.Count && next < levels.EnabledPackagesCount
                       && levels.UnlockedLevelsCount >= packages[next].RequiredLevels;
        if (!allowed)
        {
            PlayClip(AudioManager.Instance?.Settings?.MenuBack);
            return;
        }
        PlayClip(AudioManager.Instance?.Settings?.MenuSwitchItem);
        levels.SwitchToOtherPackage(1);
        ReloadView();
    }

    /// <summary>Rebuilds the grid in place for the current package with the picture frozen; the view stays current.</summary>
    public void ReloadView()
    {
        // Set here and not left to BeforeViewShown, because the coroutine waits a frame first, and
        // another page press in that time would start a second reload.
        m_InAnimation = true;
        if (TextController != null)
            TextController.Enabled = false;
        StartRoutine(ReloadViewCoroutine());
    }

    public IEnumerator ReloadViewCoroutine()
    {
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StopCameraCapture();
        // AfterViewHidden isn't run, so m_IsShown stays true throughout and m_InAnimation alone
        // holds input back during the rebuild.
        yield return BeforeViewShown();
        yield return OnViewShown();
        if (TextController != null)
            TextController.Enabled = true;
        SetVisibility(true);
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    private static void PlayClip(string? clip)
    {
        // Settings may be missing or name no clip; the action then goes on without a sound.
        if (clip != null)
            AudioManager.Instance?.PlaySound(clip);
    }

    /// <summary>
    /// The tween's setter holds on to the scroll rectangle, so it must not outlive the view.
    /// </summary>
    protected override void OnDestroyed() => m_ScrollTweener?.Kill();
}
