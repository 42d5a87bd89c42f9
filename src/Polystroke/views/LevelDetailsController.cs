using System.Globalization;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Views;

/// <summary>
/// One row of the level list: the level's shape preview, its difficulty, its best time, and a play button
/// that shows a lock while a level it depends on is unfinished. The preview and the symbols live under the
/// list's mesh root, not under the row, and go with the row.
/// </summary>
public class LevelDetailsController : Component, IClippedPreview
{
    /// <summary>The play button's symbol; a lock instead while the level is locked.</summary>
    public IconGraphic? PlayMesh;
    /// <summary>The difficulty marker: as many filled pips as the level's difficulty.</summary>
    public IconGraphic? MeshFilterForDifficulty;
    /// <summary>The rectangle the shape preview follows.</summary>
    public RectTransform? LevelPreviewRT;
    public Text? CompletionTimeObject;
    /// <summary>The level's number in its package.</summary>
    public Text? NumberText;
    public Button? PlayButton;
    public Button? ViewButton;

    private LevelSettings? m_LevelSettings;
    private GameObject? m_MeshUIRoot;
    private GameObject? m_ShapePreview;
    private Action<LevelSettings>? m_OnPlayLevelPressed;
    private Action<LevelSettings>? m_OnViewLevelPressed;
    private bool m_IsLocked;

    public LevelSettings? Level => m_LevelSettings;
    public bool IsLocked => m_IsLocked;
    public GameObject? ShapePreview => m_ShapePreview;

    /// <summary>The models face the player as in play: their front is the level's picture.</summary>
    public const float PreviewRotationY = 0f;

    /// <summary>"--:--" for no time, else minutes and seconds as two-digit numbers (01:15); an hour or more shows 59:59.</summary>
    public static string LevelTimeForUI(int completionTimeInTotalSeconds)
    {
        int s = completionTimeInTotalSeconds;
        if (s <= 0)
            return "--:--";
        int minutes = s / 60;
        int seconds = s % 60;
        if (s >= 3600)
            minutes = seconds = 59;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    public void Initialize(LevelSettings level, GameObject? meshForUIRoot, int difficulty, Material? materialForPreviewMesh,
        int completionTimeInTotalSeconds, Action<LevelSettings>? onPlayLevelPressed, Action<LevelSettings>? onViewLevelPressed)
    {
        m_LevelSettings = level;
        m_MeshUIRoot = meshForUIRoot;
        if (MeshFilterForDifficulty != null)
            MeshFilterForDifficulty.Level = difficulty;

        m_IsLocked = false;
        if (level.DependsOn is { Length: > 0 } dependsOn)
        {
            var levels = LevelManager.Instance;
            foreach (var required in dependsOn)
            {
                if (required != null && (levels == null || levels.LevelCompletionTime(required) == 0))
                    m_IsLocked = true;
            }
        }
        if (PlayMesh != null)
            PlayMesh.Icon = m_IsLocked ? Icon.Lock : Icon.Play;

        CreatePreview(level, materialForPreviewMesh);

        if (CompletionTimeObject != null)
        {
            CompletionTimeObject.Value = LevelTimeForUI(completionTimeInTotalSeconds);
            CompletionTimeObject.Color = TextColor;
        }
        m_OnPlayLevelPressed = onPlayLevelPressed;
        m_OnViewLevelPressed = onViewLevelPressed;
        if (ViewButton != null)
            ViewButton.Interactable = completionTimeInTotalSeconds > 0;
        UpdateVisibility(true);
    }

    private void CreatePreview(LevelSettings level, Material? material)
    {
        if (level.ShapePrefab == null || m_MeshUIRoot == null)
            return;
        m_ShapePreview = level.ShapePrefab.Instantiate(m_MeshUIRoot.Transform);
        var renderers = m_ShapePreview.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        bool first = true;
        foreach (var renderer in renderers)
        {
            if (renderer.GameObject.ActiveSelf)
            {
                // Drawn by the follower over the interface, never by the cameras of the level.
                renderer.GameObject.Layer = GameObject.HiddenLayer;
                if (LevelPreviewRT != null)
                {
                    var follower = renderer.GameObject.AddComponent(new MeshFollowingUI { TargetElement = LevelPreviewRT, RotationY = PreviewRotationY });
                    if (renderers.Length > 1)
                        follower.OverrideBoundsRenderers(renderers, first);
                }
                first = false;
            }
            if (material != null)
                renderer.SharedMaterial = material;
        }
    }

    /// <summary>Shows the shape preview only while its rectangle lies inside the area (the list's visible part): the preview is drawn over the interface, unclipped.</summary>
    public void ClipPreview(Rect visibleArea) => PreviewClipping.Clip(m_ShapePreview, LevelPreviewRT, visibleArea);

    /// <summary>The time text is transparent while hidden; its colour stays.</summary>
    public void UpdateVisibility(bool shouldBeHidden)
    {
        if (CompletionTimeObject != null)
            CompletionTimeObject.Color = CompletionTimeObject.Color.WithAlpha(shouldBeHidden ? 0f : 1f);
    }

    protected override void OnUpdate() => UpdateVisibility(GameObject.Layer == GameObject.HiddenLayer);

    public void OnPlayPressed()
    {
        if (m_OnPlayLevelPressed == null || m_IsLocked || m_LevelSettings == null)
            return;
        m_OnPlayLevelPressed(m_LevelSettings);
    }

    public void OnViewLevelPressed()
    {
        if (m_OnViewLevelPressed == null || m_LevelSettings == null)
            return;
        if ((LevelManager.Instance?.LevelCompletionTime(m_LevelSettings) ?? 0) > 0)
            m_OnViewLevelPressed(m_LevelSettings);
    }

    protected override void OnDestroyed()
    {
        if (m_ShapePreview != null && !m_ShapePreview.IsDestroyed)
            GameObject.Destroy(m_ShapePreview);
        m_ShapePreview = null;
    }

    private static Color TextColor => MeshColoring.ActiveInstance?.TextColor ?? new Color(0.22f, 0.29f, 0.25f, 1f);
}
