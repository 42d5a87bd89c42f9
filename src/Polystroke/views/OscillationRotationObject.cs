using System.Numerics;
using Polystroke.Engine;

namespace Polystroke.Views;

/// <summary>A decoration that swings its local rotation along curves of angle offsets over one cycle.</summary>
public class OscillationRotationObject : Component
{
    internal bool m_AnimateX;
    internal bool m_AnimateY;
    internal bool m_AnimateZ;
    internal AnimationCurve m_EulerXCurve = new();
    internal AnimationCurve m_EulerYCurve = new();
    internal AnimationCurve m_EulerZCurve = new();
    internal float m_CycleDuration = 1f;

    private Vector3 m_BaseLocalEuler;
    private float m_CurrentProgress;

    protected override void OnStart() => m_BaseLocalEuler = Transform.LocalEulerAngles;

    protected override void OnUpdate()
    {
        if (m_CycleDuration <= 0f)
            return;
        float dt = Time.DeltaTime;
        // Taken before the wrap: slightly above 1 in the frame of a wrap.
        float t = (m_CurrentProgress + dt) / m_CycleDuration;
        m_CurrentProgress = (m_CurrentProgress + dt) % m_CycleDuration;
        var euler = m_BaseLocalEuler;
        if (m_AnimateX)
            euler.X += m_EulerXCurve.Evaluate(t);
        if (m_AnimateY)
            euler.Y += m_EulerYCurve.Evaluate(t);
        if (m_AnimateZ)
            euler.Z += m_EulerZCurve.Evaluate(t);
        Transform.LocalEulerAngles = euler;
    }
}
