using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>The phone's short vibrations. The haptics facility behind it comes with the platform services.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>
/// Vibration patterns. Until the platform services exist it only remembers what was asked for.
/// </summary>
public class HapticsManager : Component
{
    private static HapticsManager? s_Instance;

    public static HapticsManager? Instance => s_Instance;

    internal List<HapticKind> Triggered { get; } = new();

    protected override void OnCreated() => s_Instance = this;

    protected override void OnDestroyed()
    {
        if (s_Instance == this)
            s_Instance = null;
    }

    public void TriggerSuccess() => Triggered.Add(HapticKind.Success);
    public void TriggerFailure() => Triggered.Add(HapticKind.Failure);
    public void TriggerLightImpact() => Triggered.Add(HapticKind.LightImpact);
    public void TriggerMediumImpact() => Triggered.Add(HapticKind.MediumImpact);
}
