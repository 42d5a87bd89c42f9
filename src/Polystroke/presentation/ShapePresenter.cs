using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Models;
using Polystroke.Views;
using Tween = Polystroke.Engine.Tween;

namespace Polystroke.Presentation;

/// <summary>
/// Owns the level's model: replaces it on load, turns it about the level's pivot, and after success turns
/// it to its presentation angle and shrinks it, lifting it so that its top stays in place.
/// </summary>
public class ShapePresenter : Component
{
    private static readonly InstanceSlot<ShapePresenter> s_ActiveInstance = new();
    private static readonly LevelSettings s_DefaultLevel = new();

    public Transform? PivotTransform;
    public float RotationDelay = 1f;
    public float RotationDuration = 4f;
    public float ScaleZoomDelay = 2f;
    public float ScaleZoomDuration = 1f;
    public ShadowQuadController? ShadowController;
    public MeshRenderer? CurrentShape;
    public GameObject? CurrentShapeRoot;

    private Tween? m_CurrentTween;
    private Tween? m_CurrentScaleTween;
    private float m_CurRotation;
    private float? m_OverriddenRotation;

    public static ShapePresenter? ActiveInstance => s_ActiveInstance.Value;

    /// <summary>When set, replaces the turn every frame; the model turns to it at once.</summary>
    public float? OverriddenRotation
    {
        get => m_OverriddenRotation;
        set
        {
            m_OverriddenRotation = value;
            if (value is float angle)
            {
                m_CurRotation = angle;
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
            }
        }
    }

    public float CurrentRotation => m_CurRotation;

    internal Tween? RotationTween => m_CurrentTween;
    internal Tween? ScaleTween => m_CurrentScaleTween;

    protected override void OnCreated()
    {
        s_ActiveInstance.Set(this);
        FindShapeUnderPresenter();
    }

    protected override void OnDestroyed()
    {
        m_CurrentTween?.Kill();
        m_CurrentScaleTween?.Kill();
        s_ActiveInstance.Release(this);
    }

    /// <summary>Removes the current model and puts a new instance of the template under the pivot.</summary>
    public void InitShape(Template? template)
    {
        var pivot = PivotTransform ?? Transform;
        for (int i = pivot.ChildCount - 1; i >= 0; i--)
        {
            var child = pivot.GetChild(i).GameObject;
            child.SetActive(false);
            // Destruction waits for the end of the frame; out of the pivot, the old model is out of every search now.
            child.Transform.SetParent(null, false);
            GameObject.Destroy(child);
        }
        CurrentShape = null;
        CurrentShapeRoot = null;
        if (template == null)
            return;
        var instance = template.Instantiate(pivot, false);
        CurrentShapeRoot = instance;
        CurrentShape = instance.GetComponentInChildren<MeshRenderer>();
    }

    /// <summary>Starts the success shrink unless one exists.</summary>
    public void StartZoomOut()
    {
        if (m_CurrentScaleTween != null)
            return;
        float scale = CurrentLevel.ScaleInModelView;
        m_CurrentScaleTween = Transform.ScaleTo(new Vector3(scale), ScaleZoomDuration).SetDelay(ScaleZoomDelay).SetTarget(Transform);
    }

    public void SetZoomOutToFull()
    {
        m_CurrentScaleTween?.Kill();
        m_CurrentScaleTween = null;
        Transform.LocalScale = new Vector3(CurrentLevel.ScaleInModelView);
    }

    public void ResetZoomOut()
    {
        m_CurrentScaleTween?.Kill();
        m_CurrentScaleTween = null;
        Transform.LocalScale = Vector3.One;
    }

    protected override void OnUpdate()
    {
        if (CurrentShape == null || CurrentShape.IsDestroyed)
        {
            CurrentShape = null;
            FindShapeUnderPresenter();
        }
        if (CurrentShape == null || CurrentShapeRoot == null)
            return;
        var view = ShownView;
        if (view != ViewType.LevelView && view != ViewType.ModelView)
            return;

        var level = CurrentLevel;
        bool success = EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess ?? false;
        if (success && m_CurrentTween == null)
        {
            // Runs once in the presenter's life: the handle is kept after completion.
            m_CurrentTween = Tween.To(() => m_CurRotation, v => m_CurRotation = v, level.PresentationRotationAngle, RotationDuration)
                .SetDelay(RotationDelay).SetEase(Ease.InOutQuad).SetTarget(this);
        }

        if (m_OverriddenRotation is { } overridden)
            m_CurRotation = overridden;

        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, m_CurRotation * MathF.PI / 180f);

        var pivot = level.PresentationPivot;
        if (PivotTransform != null)
            PivotTransform.LocalPosition = -pivot;

        if (success)
            StartZoomOut();

        float height = CurrentShape.Bounds.Size.Y;
        float s = Transform.LocalScale.Y;
        float lift = s != 0f ? 0.5f * height / s - 0.5f * height : 0f;
        Transform.LocalPosition = new Vector3(pivot.X, lift, pivot.Z);
        if (ShadowController != null)
            ShadowController.ShadowOffsetFromScale = lift;
    }

    private void FindShapeUnderPresenter()
    {
        var renderer = GetComponentInChildren<MeshRenderer>();
        if (renderer == null)
            return;
        CurrentShape = renderer;
        CurrentShapeRoot = renderer.GameObject;
    }

    internal static LevelSettings CurrentLevel => LevelManager.Instance?.CurrentLevel ?? s_DefaultLevel;

    /// <summary>The shown view, also while the game events are missing (the type kept across loads).</summary>
    internal static ViewType ShownView => EventsDispatcher.ActiveInstance?.CurrentViewType ?? MenuViewsController.StoredCurrentView;
}
