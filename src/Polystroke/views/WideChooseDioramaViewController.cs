/*
 * Runs the package menu of the widescreen layout, with a badge for each package and a marker on
 * the selected button. BeforeViewShown reads the progress from LevelManager, fills the badges and
 * places the marker; OnViewShown then swaps the picture while the main camera draws nothing. Stick
 * and arrow moves end in SetNewSelection, which refuses a locked package, while confirming ends in
 * Enter, which changes the current package first and the view second. Badges are shown and hidden
 * by layer, so InitializeForView, SetPartsLayer and the badge's OnUpdate share one rule: the lock
 * of an open package stays on the hidden layer.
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
/// The top menu on a widescreen: every package side by side as a button with its preview model and a badge
/// that shows its progress or its lock. A selection marker, moved with the gamepad or the keyboard, can only
/// rest on an open package; the current package changes when one is entered.
/// </summary>
public class WideChooseDioramaViewController : ViewController
{
    public RotateWithSameLookAt? MainCameraRotationScript;
    /// <summary>The level of the day's button; the pad's secondary back button opens it too.</summary>
    public DailyLevelButton? DailyLevel;
    public Graphic[] ControlledImages = [];
    public RectTransform? DioramaButtonsRoot;
    /// <summary>
    /// Index i stands for package i of LevelManager's list, here and in BlockedImages,
    /// ProgressMeshes and LockMeshes, so all four must keep the package order. The mesh arrays may
    /// be shorter; a badge without a mesh is given null.
    /// </summary>
    public Button[] DioramaButtons = [];
    public Template? DioramaSelectionPrefab;
    public DioramaSelectionController? ActiveDioramaSelection;
    public BlockedImageController[] BlockedImages = [];
    public MeshFollowingUI[] ProgressMeshes = [];
    public MeshFollowingUI[] LockMeshes = [];
    public Color ColorForLockedBadges = Color.Black;

    /// <summary>
    /// Index of the button that carries the marker. Moving the marker leaves LevelManager's current
    /// package alone, so the two can differ until Enter is called.
    /// </summary>
    private int m_CurrentSelectionIndex;
    /// <summary>
    /// Shared by all badges, so a new punch first finishes the one before it, even on another
    /// badge.
    /// </summary>
    private Tween? m_BlockedTextTweener;

    public int CurrentSelectionIndex => m_CurrentSelectionIndex;
    public bool IsPunching => m_BlockedTextTweener is { IsActive: true };

    public override ViewType GetViewType() => ViewType.ChooseDioramaView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.WidescreenOnly;

    protected override void OnDestroyed()
    {
        m_BlockedTextTweener?.Kill();
        m_BlockedTextTweener = null;
    }

    /// <summary>
    /// With RequiredLevels at 10, 9 unlocked levels leave the package locked and 10 open it.
    /// Without a LevelManager no package counts as locked.
    /// </summary>
    public bool DioramaIsLocked(PackageSettings package) =>
        LevelManager.Instance is { } levels && levels.UnlockedLevelsCount < package.RequiredLevels;

    private static IReadOnlyList<PackageSettings> Packages => LevelManager.Instance?.PackageList?.Packages ?? [];

    /// <summary>
    /// The unsigned cast turns a negative index into a huge one, so a single comparison covers both
    /// ends. An index outside the list gives false, which therefore doesn't prove that the package
    /// exists.
    /// </summary>
    private bool IsLocked(int index) => (uint)index < (uint)Packages.Count && DioramaIsLocked(Packages[index]);

    public void SetProgressTexts()
    {
        var levels = LevelManager.Instance;
        var packages = Packages;
        if (levels == null)
            return;
        for (int i = 0; i < BlockedImages.Length && i < packages.Count; i++)
        {
            var package = packages[i];
            bool locked = DioramaIsLocked(package);
            string text;
            Color colour;
            if (locked)
            {
                // A locked package counts all unlocked levels against its requirement, so 7
                // unlocked of 10 required reads "7/10". An open one counts its own levels with a
                // completion time above zero, so 3 finished of 12 reads "3/12".
                text = Count(levels.UnlockedLevelsCount) + "/" + Count(package.RequiredLevels);
                colour = ColorForLockedBadges;
            }
            else
            {
                text = Count(package.Levels.Count(l => levels.LevelCompletionTime(l) > 0)) + "/" + Count(package.Levels.Count);
                colour = package.BadgeColor;
            }
            var progress = i < ProgressMeshes.Length ? ProgressMeshes[i] : null;
            var lockMesh = i < LockMeshes.Length ? LockMeshes[i] : null;
            BlockedImages[i]?.InitializeForView(progress, lockMesh, locked, text, colour);
        }
    }

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves things between layers instead of deactivating them, so the components stay active and
    /// can be set up while out of sight. The marker is the exception: its graphic is enabled or
    /// disabled.
    /// </summary>
    public void SetVisibility(bool isVisible)
    {
        int layer = isVisible ? GameObject.UILayer : GameObject.HiddenLayer;
        foreach (var image in ControlledImages)
            if (image != null)
                image.GameObject.Layer = layer;
        foreach (var badge in BlockedImages)
        {
            if (badge == null)
                continue;
            // The badge's own layer matters beyond drawing: InitializeForView copies it to the
            // lock of a locked package.
            badge.GameObject.Layer = layer;
            badge.SetPartsLayer(layer);
        }
        if (ActiveDioramaSelection?.MyImage is { } marker)
            marker.Enabled = isVisible;
    }

    public override IEnumerator BeforeViewShown()
    {
        // Hidden before the first wait, so that badges and marker aren't seen with old values
        // while they are being prepared.
        SetVisibility(false);
        yield return base.BeforeViewShown();
        SetProgressTexts();
        MainCameraRotationScript?.ResetRotation();
        // Reopening the menu puts the marker back on the current package, wherever it was left.
        // The marker is only moved to another parent here; SetNewSelection replaces it with a new
        // one instead.
        m_CurrentSelectionIndex = LevelManager.Instance?.CurrentPackageNumber ?? 0;
        if (ActiveDioramaSelection != null && (uint)m_CurrentSelectionIndex < (uint)DioramaButtons.Length)
            ActiveDioramaSelection.Transform.SetParent(DioramaButtons[m_CurrentSelectionIndex].Transform, false);
    }

    public override IEnumerator OnViewShown()
    {
        // This view freezes the picture itself, without the shared screen changer.
        var main = Camera.Main;
        // The fallback values only satisfy the types: without a main camera nothing is changed,
        // and nothing is restored below.
        var flags = main?.ClearFlags ?? CameraClearFlags.SolidColor;
        int mask = main?.CullingMask ?? 0;
        if (main != null)
        {
            // Clearing nothing and culling everything makes the camera leave the last picture
            // standing while the view becomes active. The old settings must be read before this,
            // as they are put back at the end.
            main.ClearFlags = CameraClearFlags.Nothing;
            main.CullingMask = 0;
        }
        yield return base.OnViewShown();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        // Made visible before the camera settings return, so the first picture drawn with them
        // already contains the menu.
        SetVisibility(true);
        // The camera may have been destroyed during the waits, so it is tested again before it is
        // written to.
        if (main != null && !main.IsDestroyed)
        {
            main.ClearFlags = flags;
            main.CullingMask = mask;
        }
    }

    public override IEnumerator InitializeOnStart(bool isActiveView)
    {
        yield return base.InitializeOnStart(isActiveView);
        // The base routine runs OnViewShown but not BeforeViewShown for the view active at start,
        // so the badges still have to be filled here.
        if (isActiveView)
            SetProgressTexts();
    }

    protected override void OnUpdate()
    {
        if (!m_IsShown)
            return;
        if (Keyboard.WentDown(Key.Escape))
        {
            Application.Quit();
            // Leaves at once, so the Escape press that quits isn't also delivered as a menu key.
            return;
        }
        MenuKeys.Deliver(this, key => key is Key.Escape or Key.Backspace);
        var input = Input;
        if (input == null || !m_ShouldProcessInput)
            return;
        var push = input.MainAxisPulsing;
        if (input.AxisShouldChangeSelection(push))
            MoveSelection(push);
    }

    private void MoveSelection(Vector2 direction)
    {
        var input = Input ?? new InputController();
        // Only enabled packages that have a button can be reached: 5 enabled packages and 4
        // buttons give 4 candidates. Locked packages stay among them and are refused later, in
        // SetNewSelection.
        int count = Math.Min(LevelManager.Instance?.EnabledPackagesCount ?? DioramaButtons.Length, DioramaButtons.Length);
        var positions = new List<Vector2>(count);
        for (int i = 0; i < count; i++)
            positions.Add(DioramaButtons[i].GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero);
        // Must come before the clamp below, because Math.Clamp throws when the upper bound, here
        // count - 1, falls below 0.
        if (count == 0)
            return;
        SetNewSelection(input.GetNewSelectionIndexByVincity(direction, positions, Math.Clamp(m_CurrentSelectionIndex, 0, count - 1)));
    }

    public void SetNewSelection(int newSelection)
    {
        var audio = AudioManager.Instance;
        // The marker stays where it is; the back sound and the punched lock tell the player why.
        if (IsLocked(newSelection))
        {
            audio?.PlaySound(audio.Settings?.MenuBack);
            PunchBlockedScale(newSelection);
            return;
        }
        audio?.PlaySound(audio.Settings?.MenuSwitchItem);
        // The switch sound has already played by now, so a push that finds no other button is
        // still heard.
        if (newSelection == m_CurrentSelectionIndex || (uint)newSelection >= (uint)DioramaButtons.Length)
            return;
        // The old marker fades out on its own button while a new one appears on the chosen button,
        // so for a moment both exist. The field is cleared first and stays null when there is no
        // prefab.
        ActiveDioramaSelection?.AnimateAndDestroy();
        ActiveDioramaSelection = null;
        if (DioramaSelectionPrefab != null)
            ActiveDioramaSelection = DioramaSelectionPrefab.Instantiate<DioramaSelectionController>(DioramaButtons[newSelection].Transform);
        m_CurrentSelectionIndex = newSelection;
    }

    public void OnDioramaChosenButton(int dioramaNumber) => Enter(dioramaNumber, static e => e.SwitchToLevelListView());

    public void OnDioramaPreviewClicked(int dioramaNumber) => Enter(dioramaNumber, static e => e.SwitchToDioramaView());

    private void Enter(int dioramaNumber, Action<EventsDispatcher> switchTo)
    {
        if (!m_IsShown)
            return;
        var audio = AudioManager.Instance;
        if (IsLocked(dioramaNumber))
        {
            PunchBlockedScale(dioramaNumber);
            audio?.PlaySound(audio.Settings?.MenuBack);
            return;
        }
        audio?.PlaySound(audio.Settings?.MenuConfirm);
        // The package must change before the view does, because the level list builds its grid
        // from LevelManager's current package.
        LevelManager.Instance?.SwitchToPackage(dioramaNumber);
        if (EventsDispatcher.ActiveInstance is { } events)
            switchTo(events);
    }

    public void OnGoToCreditsViewClicked() =>
        SwitchWithSound(back: false, static events => events.SwitchToCreditsView());

    public void OnGoToOptionsViewClicked() =>
        SwitchWithSound(back: false, static events => events.SwitchToOptionsView());

    public void PunchBlockedScale(int dioramaNumber)
    {
        // Completed instead of killed, so the earlier punch is brought to its end before another
        // starts, possibly on the same transform.
        m_BlockedTextTweener?.Complete();
        m_BlockedTextTweener = null;
        if ((uint)dioramaNumber >= (uint)BlockedImages.Length || BlockedImages[dioramaNumber]?.BlockedImage is not { } image)
            return;
        m_BlockedTextTweener = LockPunch.Start(image.Transform);
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        // Highest index the page button may reach. With no buttons it is -1, and the test under
        // RightPage then fails for any selection.
        int last = Math.Min(LevelManager.Instance?.EnabledPackagesCount ?? DioramaButtons.Length, DioramaButtons.Length) - 1;
        switch (button)
        {
            case ButtonType.MainConfirmButton:
                OnDioramaChosenButton(m_CurrentSelectionIndex);
                break;
            case ButtonType.SecondaryConfirmButton:
                OnDioramaPreviewClicked(m_CurrentSelectionIndex);
                break;
            case ButtonType.MainBackButton:
                OnGoToCreditsViewClicked();
                break;
            case ButtonType.SecondaryBackButton:
                DailyLevel?.Open();
                break;
            case ButtonType.EnterMenu:
                OnGoToOptionsViewClicked();
                break;
            case ButtonType.LeftPage:
                // The page buttons step through the package order, while the arrows below choose
                // by position on screen. At either end a press does nothing and makes no sound.
                if (m_CurrentSelectionIndex > 0)
                    SetNewSelection(m_CurrentSelectionIndex - 1);
                break;
            case ButtonType.RightPage:
                if (m_CurrentSelectionIndex < last)
                    SetNewSelection(m_CurrentSelectionIndex + 1);
                break;
            // The pad's directional buttons and the keyboard's arrows step as the main stick does.
            case ButtonType.ArrowLeft:
                MoveSelection(new Vector2(-1f, 0f));
                break;
            case ButtonType.ArrowRight:
                MoveSelection(new Vector2(1f, 0f));
                break;
            case ButtonType.ArrowUp:
                MoveSelection(new Vector2(0f, 1f));
                break;
            case ButtonType.ArrowDown:
                MoveSelection(new Vector2(0f, -1f));
                break;
        }
    }
}

/// <summary>One package's badge on the widescreen chooser: its progress over a coloured mesh, or its lock.</summary>
public class BlockedImageController : Component
{
    /// <summary>
    /// Name of the shader property that receives the badge colour; the progress mesh's material
    /// must use the same one.
    /// </summary>
    public const string ColorProperty = "_Color";

    public RectTransform? ProgressIndicator;
    public RectTransform? BlockedImage;
    public Text? ProgressText;

    private bool m_ShouldBeLocked;
    private MeshFollowingUI? m_BlockedMesh;
    private MeshFollowingUI? m_ProgressMesh;
    private Color m_UndertextColor = Color.Black;

    public bool ShouldBeLocked => m_ShouldBeLocked;
    public Color UndertextColor => m_UndertextColor;

    /// <summary>
    /// Called again whenever the progress is refreshed, so it sets both the locked and the open
    /// state in full. Either mesh may be null.
    /// </summary>
    public void InitializeForView(MeshFollowingUI? progressMesh, MeshFollowingUI? blockedMesh, bool shouldBeLocked, string progressText, Color progressColor)
    {
        m_ProgressMesh = progressMesh;
        m_BlockedMesh = blockedMesh;
        if (progressMesh != null)
            progressMesh.TargetElement = ProgressIndicator;
        if (blockedMesh != null)
            blockedMesh.TargetElement = BlockedImage;
        m_ShouldBeLocked = shouldBeLocked;
        // A lock hidden while the package was open shows again with the badge once the package is locked.
        if (BlockedImage != null)
            BlockedImage.GameObject.Layer = shouldBeLocked ? GameObject.Layer : GameObject.HiddenLayer;
        if (ProgressText != null)
            ProgressText.Value = progressText;
        m_UndertextColor = progressColor;
        // The mesh is given the method, not the colour: UpdateColorInBlock reads m_UndertextColor
        // when it runs, so it uses the latest value.
        if (progressMesh != null)
            progressMesh.MaterialUpdater = UpdateColorInBlock;
    }

    public void UpdateColorInBlock(MaterialPropertyBlock block) => block.SetColor(ColorProperty, m_UndertextColor);

    /// <summary>Shows or hides the badge's parts with it; the lock of an open package stays hidden.</summary>
    internal void SetPartsLayer(int layer)
    {
        foreach (var part in new Component?[] { ProgressIndicator, BlockedImage, ProgressText })
            if (part != null)
                part.GameObject.Layer = layer;
        // Has to follow the loop, which has just put the lock on the same layer as the other
        // parts.
        if (!m_ShouldBeLocked && BlockedImage != null)
            BlockedImage.GameObject.Layer = GameObject.HiddenLayer;
    }

    protected override void OnUpdate()
    {
        // Repeated each frame, so the lock of an open package goes back into hiding even if other
        // code has moved the badge's children to a visible layer.
        if (!m_ShouldBeLocked && BlockedImage != null)
            BlockedImage.GameObject.Layer = GameObject.HiddenLayer;
    }
}

/// <summary>The widescreen chooser's selection marker; a marker left behind fades out and goes.</summary>
public class DioramaSelectionController : Component
{
    public Graphic? MyImage;

    private Tween? m_DestructionTween;
    /// <summary>
    /// Set by the first AnimateAndDestroy call, so a second one can't start another fade or destroy
    /// the object twice.
    /// </summary>
    private bool m_Leaving;

    public void AnimateAndDestroy()
    {
        if (m_Leaving)
            return;
        m_Leaving = true;
        var image = MyImage;
        if (image == null)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        // Held in a local because the delayed call may run after this component is gone. The
        // object goes about 0.4 seconds after the call: 0.3 of fading and 0.1 of waiting.
        var obj = GameObject;
        m_DestructionTween = Tween.To(() => image.Color.a, a => image.Color = image.Color.WithAlpha(a), 0f, 0.3f)
            .OnComplete(() => Tween.DelayedCall(0.1f, () =>
            {
                if (!obj.IsDestroyedOrPending)
                    GameObject.Destroy(obj);
            }));
    }

    protected override void OnDestroyed()
    {
        // Stops a fade that would go on writing to the image. The delayed call isn't held in a
        // field, which is why it tests the object itself.
        m_DestructionTween?.Kill();
        m_DestructionTween = null;
    }
}
