using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;
using Polystroke.Models;

namespace Polystroke.Views;

/// <summary>
/// One button of the widescreen level grid: a disc in the level's colour holding its shape preview, or a
/// lock while a level it depends on is unfinished; the selected button takes the selection colour.
/// </summary>
public class WideLevelButtonController : Component, IClippedPreview
{
    public UIImage? SelectionImage;
    public Button? SelectionButton;
    public Color NonSelectedImageColor = new(0.95f, 0.9f, 0.7f, 1f);
    public Color SelectedImageColor = new(0.98f, 0.66f, 0.2f, 1f);
    public RectTransform? LevelPreviewRT;
    public float FadeDuration = 0.3f;
    /// <summary>The lock shown instead of the shape of a locked level.</summary>
    public IconGraphic? LockIcon;
    /// <summary>The level's number in its package.</summary>
    public Text? NumberText;

    private LevelSettings? m_LevelSettings;
    private GameObject? m_MeshUIRoot;
    private bool m_IsLockedByDependency;
    private GameObject? m_ShapePreview;
    private Action<LevelSettings>? m_OnPlayLevelPressed;
    private Tween? m_ColorTween;
    private bool m_Selected;

    public LevelSettings? Level => m_LevelSettings;
    public bool IsLockedByDependency => m_IsLockedByDependency;
    public bool IsSelected => m_Selected;
    public GameObject? ShapePreview => m_ShapePreview;

    /// <summary>Rotation of grid previews about the vertical axis: the picture faces the player as in play.</summary>
    public const float PreviewRotationY = 0f;

    /// <summary>
    /// Makes every renderer whose own object is active follow the rectangle, fitted together as one box when
    /// there are several (the first is the one that fits them), keeping its depth. Returns the same array.
    /// </summary>
    public static Renderer[] CombineAllFollowingRenderers(Renderer[] followingMeshRenderers, RectTransform targetElement, float rotationY = PreviewRotationY)
    {
        bool first = true;
        foreach (var renderer in followingMeshRenderers)
        {
            if (!renderer.GameObject.ActiveSelf)
                continue;
            var follower = renderer.GetComponent<MeshFollowingUI>();
            if (follower == null)
                follower = renderer.GameObject.AddComponent(new MeshFollowingUI { TargetElement = targetElement, RotationY = rotationY, KeepZ = true });
            follower.TargetElement = targetElement;
            if (followingMeshRenderers.Length > 1)
                follower.OverrideBoundsRenderers(followingMeshRenderers, first);
            follower.KeepZ = true;
            first = false;
        }
        return followingMeshRenderers;
    }

    public void Initialize(LevelSettings level, GameObject? meshForUIRoot, Material? materialForActivePreview, Material? materialForInactivePreview,
        Action<LevelSettings>? onPlayLevelPressed)
    {
        NonSelectedImageColor = level.WideLevelListColor;
        if (SelectionImage != null)
            SelectionImage.Color = NonSelectedImageColor;
        m_LevelSettings = level;
        m_MeshUIRoot = meshForUIRoot;
        m_IsLockedByDependency = level.IsLockedByDependency;
        if (LockIcon != null)
            LockIcon.GameObject.SetActive(m_IsLockedByDependency);
        if (!m_IsLockedByDependency && level.ShapePrefab != null && m_MeshUIRoot != null)
        {
            m_ShapePreview = level.ShapePrefab.Instantiate(m_MeshUIRoot.Transform);
            var renderers = m_ShapePreview.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Cast<Renderer>().ToArray();
            bool finished = (LevelManager.Instance?.LevelCompletionTime(level) ?? 0) > 0;
            foreach (var renderer in renderers)
            {
                var material = finished ? materialForActivePreview : materialForInactivePreview;
                if (material != null)
                    renderer.SharedMaterial = material;
                if (renderer.GameObject.ActiveSelf)
                    renderer.GameObject.Layer = GameObject.HiddenLayer;
            }
            m_ShapePreview.Layer = GameObject.HiddenLayer;
            m_ShapePreview.Transform.LocalPosition = m_ShapePreview.Transform.LocalPosition with { Z = 7f };
            if (LevelPreviewRT != null)
                CombineAllFollowingRenderers(renderers, LevelPreviewRT);
        }
        m_OnPlayLevelPressed = onPlayLevelPressed;
        GameObject.Layer = GameObject.HiddenLayer;
        UpdateVisibility();
    }

    /// <summary>Shows the shape preview only while the button lies inside the area (the grid's visible part).</summary>
    public void ClipPreview(Rect visibleArea) => PreviewClipping.Clip(m_ShapePreview, LevelPreviewRT, visibleArea);

    public void UpdateVisibility()
    {
        if (SelectionImage != null)
            SelectionImage.Enabled = GameObject.Layer != GameObject.HiddenLayer;
    }

    protected override void OnUpdate() => UpdateVisibility();

    public void SetSelected(bool isSelected)
    {
        m_Selected = isSelected;
        m_ColorTween?.Kill();
        m_ColorTween = null;
        if (SelectionImage == null)
            return;
        if (isSelected)
        {
            SelectionImage.Color = SelectedImageColor;
            return;
        }
        var image = SelectionImage;
        m_ColorTween = Tween.To(() => image.Color, c => image.Color = c, NonSelectedImageColor, 0.3f);
    }

    /// <summary>Calls the callback with the level; the grid refuses locked levels.</summary>
    public void OnPlayPressed()
    {
        if (m_LevelSettings != null)
            m_OnPlayLevelPressed?.Invoke(m_LevelSettings);
    }

    protected override void OnDestroyed()
    {
        m_ColorTween?.Kill();
        if (m_ShapePreview != null && !m_ShapePreview.IsDestroyed)
            GameObject.Destroy(m_ShapePreview);
        m_ShapePreview = null;
    }
}
