using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Presentation;

/// <summary>
/// Places and frames the level's model. So far only what the model view drives: the turn of the model about
/// its vertical axis and its model-view scale; placing, framing and the completion turn come with the
/// presentation.
/// </summary>
public class ShapePresenter : Component
{
    private static ShapePresenter? s_ActiveInstance;

    private float m_CurrentRotation;
    private float? m_OverriddenRotation;

    public static ShapePresenter? ActiveInstance => s_ActiveInstance;

    /// <summary>When set, the model's turn follows it.</summary>
    public float? OverriddenRotation
    {
        get => m_OverriddenRotation;
        set
        {
            m_OverriddenRotation = value;
            if (value is float angle)
                ApplyRotation(angle);
        }
    }

    public float CurrentRotation => m_CurrentRotation;

    protected override void OnCreated() => s_ActiveInstance = this;

    protected override void OnDestroyed()
    {
        if (s_ActiveInstance == this)
            s_ActiveInstance = null;
    }

    private void ApplyRotation(float angle)
    {
        m_CurrentRotation = angle;
        Transform.LocalRotation = Transform.FromEuler(new Vector3(0f, angle, 0f));
    }

    /// <summary>The level's model-view scale, at once.</summary>
    public void SetZoomOutToFull()
    {
        float scale = EventsDispatcher.CurrentLevelOrNull()?.ScaleInModelView ?? 1f;
        Transform.LocalScale = new Vector3(scale);
    }

    public void ResetZoomOut() => Transform.LocalScale = Vector3.One;
}
