/*
 * Runs one visit to a package's diorama through four coroutine steps. BeforeViewShown notes where
 * the player came from, OnViewShown builds the scene through LoadDiorama, BeforeViewHidden
 * switches it off, and AfterViewHidden destroys it and resets the fields. In between, OnUpdate
 * hands gamepad input to the diorama's camera and keeps that camera in step with the
 * ScreenChanger's capture. Two changes reach beyond the view and have to be undone on leaving: the
 * object layers kept in m_HiddenLayers and the static MeshFollowingUI.OverriddenUICamera.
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

namespace Polystroke.Views;

/// <summary>
/// The current package's diorama, a small 3D scene whose objects stand for its levels; those of unfinished
/// levels stay hidden. The diorama brings its own orbit camera. Opened from the model view of a level just
/// finished, or right after the first level of the game, the camera swings towards that level's object.
/// </summary>
public class DioramaViewController : ViewController
{
    public const string AnalyticsEventName = "DioramaView";

    public Transform? DioramaRoot;
    /// <summary>Shows how many of the package's levels are finished, as in 3/12.</summary>
    public Text? ProgressText;
    /// <summary>Canvases the diorama shows in place of (the level's lines): kept off the interface camera while shown.</summary>
    public GameObject?[] ObjectsHiddenWhileShown = [];

    /// <summary>
    /// Each covered object with the layer it had before; an entry also marks the object as already
    /// hidden.
    /// </summary>
    private readonly Dictionary<GameObject, int> m_HiddenLayers = new();

    private GameObject? m_CurrentDiorama;
    /// <summary>
    /// Index of the package whose diorama is built; -1 for none, which no valid index equals.
    /// </summary>
    private int m_LoadedDioramaIndex = -1;
    private DioramaController? m_CurrentDioramaController;
    private ViewType m_AccessedFrom = ViewType.ChooseDioramaView;
    private bool m_IsTutorialPreview;
    /// <summary>
    /// The diorama camera's mask before UpdateCameraMask first changed it; 0 means that nothing is
    /// saved yet.
    /// </summary>
    private int m_OriginalMask;
    private CameraClearFlags m_OriginalFlags = CameraClearFlags.SolidColor;

    /// <summary>
    /// The field can still hold an object that has been destroyed; reading it as null here leaves
    /// callers a single check.
    /// </summary>
    public GameObject? CurrentDiorama => m_CurrentDiorama is { IsDestroyed: false } d ? d : null;
    public DioramaController? CurrentDioramaController => m_CurrentDioramaController;
    public DioramaCameraController? CameraController => m_CurrentDioramaController?.CameraController;
    public ViewType AccessedFrom => m_AccessedFrom;
    public bool IsTutorialPreview => m_IsTutorialPreview;

    public override ViewType GetViewType() => ViewType.DioramaView;

    public override ViewScreenType GetViewScreenType() => ViewScreenType.Universal;

    public override IEnumerator BeforeViewShown()
    {
        // Capture stays stopped until the end of OnViewShown, so the diorama is built in between.
        ScreenChanger?.StopCameraCapture();
        // The framework has not yet named this view current: this is the view being left.
        m_AccessedFrom = m_MenuController?.CurrentViewType ?? ViewType.ChooseDioramaView;
        m_IsTutorialPreview = LevelManager.Instance?.JustFinishedFirstLevel == true;
        yield return WaitForEndOfFrame.Instance;
        yield return base.BeforeViewShown();
    }

    public override IEnumerator OnViewShown()
    {
        yield return base.OnViewShown();
        HideCovered(true);
        int package = LevelManager.Instance?.CurrentPackageNumber ?? 0;
        ReportDioramaViewed(package);
        // Relies on m_AccessedFrom and m_IsTutorialPreview from BeforeViewShown, which decide
        // whether the camera turns to a level.
        LoadDiorama(package, 0);
        UpdateProgressText();
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    public override IEnumerator BeforeViewHidden()
    {
        yield return base.BeforeViewHidden();
        // Only switched off here; the object is kept until the base class has finished hiding the
        // view in AfterViewHidden.
        CurrentDiorama?.SetActive(false);
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StopCameraCapture();
        // Being static, this would outlive the view and leave other views' mesh previews with the
        // camera of a diorama about to be destroyed.
        MeshFollowingUI.OverriddenUICamera = null;
    }

    public override IEnumerator AfterViewHidden()
    {
        yield return base.AfterViewHidden();
        HideCovered(false);
        if (m_CurrentDiorama != null)
            GameObject.Destroy(m_CurrentDiorama);
        m_CurrentDiorama = null;
        m_CurrentDioramaController = null;
        // Makes the next LoadDiorama build again, even for the same package.
        m_LoadedDioramaIndex = -1;
        yield return WaitForEndOfFrame.Instance;
        ScreenChanger?.StartCameraCapture();
    }

    public override void OnGamePadClicked(ButtonType button)
    {
        if (button is ButtonType.MainBackButton or ButtonType.SecondaryConfirmButton or ButtonType.EnterMenu)
            OnReturnClick();
    }

    /// <summary>Back to the chooser when it opened this view, else to the level list.</summary>
    public void OnReturnClick()
    {
        // OnGamePadClicked has no such check of its own, so presses while the view is not shown
        // end here.
        if (!m_IsShown)
            return;
        var events = EventsDispatcher.ActiveInstance;
        if (events == null)
            return;
        // Without a menu controller BeforeViewShown falls back to ChooseDioramaView, so that case
        // returns to the chooser too.
        if (m_AccessedFrom == ViewType.ChooseDioramaView)
            events.SwitchToOtherViewFromButton(ViewType.ChooseDioramaView);
        else
            events.SwitchToLevelListView();
    }

    /// <summary>Builds the package's diorama unless it is there already; <paramref name="direction"/> is not used.</summary>
    public void LoadDiorama(int packageIndex, int direction)
    {
        // The index alone is not enough: it can still match after the object has been destroyed.
        if (m_LoadedDioramaIndex == packageIndex && CurrentDiorama != null)
            return;
        var packages = LevelManager.Instance?.PackageList?.Packages;
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends of the range.
        if (packages == null || (uint)packageIndex >= (uint)packages.Count)
            return;
        var package = packages[packageIndex];
        // This check and those above come before the Destroy, so a package that cannot be shown
        // leaves the present diorama and its index as they were.
        if (package.DioramaPrefab == null)
        {
            Log.Warning($"The {package} has no diorama to show.");
            return;
        }
        if (m_CurrentDiorama != null)
            GameObject.Destroy(m_CurrentDiorama);
        m_CurrentDiorama = package.DioramaPrefab.Instantiate(DioramaRoot);
        m_LoadedDioramaIndex = packageIndex;
        // Stays null for a prefab without this component; the mask, centring and gamepad steps are
        // then skipped.
        m_CurrentDioramaController = m_CurrentDiorama.GetComponent<DioramaController>();
        m_CurrentDioramaController?.Initialize();
        MeshFollowingUI.OverriddenUICamera = m_CurrentDioramaController?.DioramaCamera;
        // Applied at once: capture may be stopped now, and the new camera would otherwise keep its
        // own mask until the next OnUpdate.
        UpdateCameraMask();

        var levels = LevelManager.Instance;
        if ((m_AccessedFrom == ViewType.ModelView || m_IsTutorialPreview) && levels?.CurrentLevel is { } level)
        {
            var meshes = new List<Renderer>();
            // Objects named after the level take precedence; those that merely require it are
            // searched for only when no name matches.
            FindMeshesDependentOnLevel(m_CurrentDiorama.Transform, level, false, meshes);
            if (meshes.Count == 0)
                FindMeshesDependentOnLevel(m_CurrentDiorama.Transform, level, true, meshes);
            // The smallest Z comes first, so a mesh centred at Z 1.5 is chosen over one at Z 4.
            // With no match the camera is not turned.
            meshes.Sort((a, b) => a.Bounds.Center.Z.CompareTo(b.Bounds.Center.Z));
            if (meshes.Count > 0 && CameraController is { } camera)
                camera.SetMeshToCenter(meshes[0]);
        }
    }

    /// <summary>
    /// The first mesh renderer at or below every object that stands for the level: named as the level's asset,
    /// or, with <paramref name="alsoIncludeRequired"/>, requiring it by identifier. Parents before children.
    /// </summary>
    public static void FindMeshesDependentOnLevel(Transform curTransform, LevelSettings currentLevel, bool alsoIncludeRequired, List<Renderer> meshesDependentOnLevel)
    {
        // The comparison is exact, case included: an object named "boat" does not stand for a
        // level named "Boat".
        bool matches = string.Equals(curTransform.GameObject.Name, currentLevel.Name, StringComparison.Ordinal);
        if (!matches && alsoIncludeRequired && curTransform.GameObject.GetComponent<RequireLevelCompletion>() is { RequiredLevel: { } required }
            && !string.IsNullOrEmpty(required.Identifier))
            matches = string.Equals(required.Identifier, currentLevel.Identifier, StringComparison.Ordinal);
        // The search goes on below a match, so a matching parent and child can add the same
        // renderer twice. LoadDiorama uses just one entry, so the repeat does not matter there.
        if (matches && curTransform.GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true) is { } renderer)
            meshesDependentOnLevel.Add(renderer);
        for (int i = 0; i < curTransform.ChildCount; i++)
            FindMeshesDependentOnLevel(curTransform.GetChild(i), currentLevel, alsoIncludeRequired, meshesDependentOnLevel);
    }

    /// <summary>The diorama camera draws as saved while the shared camera captures, and freezes with it otherwise.</summary>
    public void UpdateCameraMask()
    {
        var camera = m_CurrentDioramaController?.DioramaCamera;
        if (camera == null || camera.IsDestroyed)
            return;
        // Saved before the mask can be zeroed below; reading it from a frozen camera would lose
        // the layers to restore.
        if (m_OriginalMask == 0)
        {
            m_OriginalMask = camera.CullingMask;
            m_OriginalFlags = camera.ClearFlags;
        }
        // A missing ScreenChanger counts as capturing, so the camera then draws normally.
        if (ScreenChanger?.IsCameraCapturing != false)
        {
            camera.CullingMask = m_OriginalMask;
            camera.ClearFlags = m_OriginalFlags;
        }
        else
        {
            // With mask 0 no layer is drawn, and without clearing the last picture is left
            // standing.
            camera.CullingMask = 0;
            camera.ClearFlags = CameraClearFlags.Nothing;
        }
    }

    protected override void OnUpdate()
    {
        if (m_IsShown && m_ShouldProcessInput && (Keyboard.WentDown(Key.Escape) || Keyboard.WentDown(Key.Backspace)))
            OnReturnClick();
        var input = Input;
        var axis = input?.MainAxis ?? Vector2.Zero;
        var secondary = input?.SecondaryAxis ?? Vector2.Zero;
        // The stick pushed further wins, and a tie keeps the main one. Main (0.3, 0) against
        // secondary (0, 0.5) compares 0.09 with 0.25, so the secondary is used.
        if (secondary.LengthSquared() > axis.LengthSquared())
            axis = secondary;
        if (CurrentDiorama != null && CameraController is { } camera)
        {
            camera.SetGamepadViewAxis(axis);
            // Left gives -1 and right +1; both held together cancel to 0.
            float zoom = (input?.IsButtonDownLeftPage == true ? -1f : 0f) + (input?.IsButtonDownRightPage == true ? 1f : 0f);
            camera.SetGamepadZoomDelta(zoom);
        }
        // Repeated each frame because capture can change after the mask was set, as when
        // OnViewShown starts it after LoadDiorama.
        UpdateCameraMask();
    }

    private void HideCovered(bool hide)
    {
        if (hide)
        {
            foreach (var obj in ObjectsHiddenWhileShown)
            {
                // Objects already recorded are skipped: a second pass would store HiddenLayer as
                // their old layer, and they would stay hidden after the restore.
                if (obj == null || obj.IsDestroyed || m_HiddenLayers.ContainsKey(obj))
                    continue;
                m_HiddenLayers[obj] = obj.Layer;
                obj.Layer = GameObject.HiddenLayer;
            }
            return;
        }
        foreach (var (obj, layer) in m_HiddenLayers)
            if (!obj.IsDestroyed)
                obj.Layer = layer;
        // Emptied so that the next visit records the layers afresh.
        m_HiddenLayers.Clear();
    }

    private void UpdateProgressText()
    {
        if (ProgressText == null)
            return;
        var levels = LevelManager.Instance;
        var package = levels?.CurrentPackage;
        if (levels == null || package == null)
        {
            ProgressText.Value = "";
            return;
        }
        // A completion time above 0 marks a level as finished: times of 40, 0 and 75 give 2/3.
        int done = package.Levels.Count(l => levels.LevelCompletionTime(l) > 0);
        ProgressText.Value = done.ToString(CultureInfo.InvariantCulture) + "/" + package.Levels.Count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The analytics report of a visit, with the package's number.</summary>
    private static void ReportDioramaViewed(int package)
    {
        string value = package.ToString(CultureInfo.InvariantCulture);
        Services.AnalyticsManager.Instance?.ReportCustomEvent(AnalyticsEventName, ["package"], [value]);
    }
}
