using System.Numerics;
using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Models;

/// <summary>
/// The shadow under the level's model: its height follows its parent, and its intensity rises in real time once
/// the level is solved, up to the level's own shadow intensity.
/// </summary>
public class ShadowQuadController : Component
{
    public const string ShadowIntensityProperty = "_ShadowIntensity";

    public Material? ShadowMaterial;
    public float StartingIntensity = 0.15f;
    public float MaxIntensity = 0.5f;
    public float IntensityGainPerSecond = 0.25f;
    public float ShadowYOffset = -0.12f;
    /// <summary>Extra height set by the shape presenter.</summary>
    public float ShadowOffsetFromScale;

    private float m_CurIntensity;

    public float CurrentIntensity => m_CurIntensity;

    protected override void OnStart()
    {
        m_CurIntensity = StartingIntensity;
        ShadowMaterial?.SetFloat(ShadowIntensityProperty, m_CurIntensity);
        if (EventsDispatcher.CurrentLevelOrNull() is { } level)
        {
            ShadowYOffset = level.ShadowOffset;
            MaxIntensity = level.ShadowIntensity;
        }
    }

    protected override void OnUpdate()
    {
        float parentY = Transform.Parent?.Position.Y ?? 0f;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, parentY + ShadowYOffset + ShadowOffsetFromScale, p.Z);
        if (EventsDispatcher.ActiveInstance is { IsFinishedWithSuccess: true })
        {
            m_CurIntensity = MathF.Min(m_CurIntensity + Time.UnscaledDeltaTime * IntensityGainPerSecond, MaxIntensity);
            ShadowMaterial?.SetFloat(ShadowIntensityProperty, m_CurIntensity);
        }
    }
}
