using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Views;

/// <summary>
/// The camera pivot: tilts to the level's presentation angle after a delay once the level is finished in the
/// level view; afterwards the model view may take the tilt over through <see cref="OverrideRotation"/>.
/// </summary>
public class RotateWithSameLookAt : Component
{
    public float TargetRotationX = -30f;
    public float RotationDelay = 1f;
    public float RotationDuration = 3f;

    private float m_CurRotation;
    private bool m_AlreadyFiredRotation;
    private Tween? m_CurrentRotationTween;
    private float? m_OverriddenRotation;

    public float CurrentRotation => m_CurRotation;

    /// <summary>When set the tilt follows it; writing it, even an empty value, hands the tilt over for good.</summary>
    public float? OverrideRotation
    {
        set
        {
            m_OverriddenRotation = value;
            m_AlreadyFiredRotation = true;
        }
    }

    internal bool AlreadyFiredRotation => m_AlreadyFiredRotation;
    internal bool IsTilting => m_CurrentRotationTween is { IsActive: true };

    protected override void OnStart()
    {
        var level = EventsDispatcher.CurrentLevelOrNull();
        if (level == null)
            return;
        TargetRotationX = level.PresentationCameraAngle;
        RotationDelay = level.PresentationCameraDelay;
        RotationDuration = level.PresentationRotationDuration;
    }

    protected override void OnUpdate()
    {
        if (m_OverriddenRotation is float overridden)
            m_CurRotation = overridden;
        if (m_AlreadyFiredRotation)
            Transform.Rotation = Transform.FromEuler(new System.Numerics.Vector3(m_CurRotation, 0f, 0f));

        var events = EventsDispatcher.ActiveInstance;
        bool inLevelView = events == null || events.CurrentViewType == ViewType.LevelView;
        if (IsTilting && !inLevelView)
            StopTween();
        if (events is { IsFinishedWithSuccess: true } && !m_AlreadyFiredRotation && inLevelView)
        {
            m_AlreadyFiredRotation = true;
            m_CurrentRotationTween = Tween.To(() => m_CurRotation, v => m_CurRotation = v, TargetRotationX, RotationDuration)
                .SetDelay(RotationDelay).SetEase(Ease.InOutQuad);
        }
    }

    public void ResetRotation()
    {
        StopTween();
        m_OverriddenRotation = null;
        m_CurRotation = 0f;
    }

    private void StopTween()
    {
        m_CurrentRotationTween?.Kill();
        m_CurrentRotationTween = null;
    }

    protected override void OnDestroyed() => StopTween();
}
