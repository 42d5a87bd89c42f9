using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// The game's front to the haptics facility: one operation per kind of vibration, all silent while the
/// player has vibration turned off.
/// </summary>
public class HapticsManager : Component
{
    private static readonly InstanceSlot<HapticsManager> s_Instance = new();

    private IHapticsFacility m_Facility = new DesktopHaptics();

    public static HapticsManager? Instance => s_Instance.Value;

    internal const int TriggeredHistoryLength = 64;
    private readonly List<HapticKind> m_Triggered = [];

    /// <summary>The latest patterns handed to the facility (the plain vibration is not a pattern), oldest first.</summary>
    internal IReadOnlyList<HapticKind> Triggered => m_Triggered;

    /// <summary>The platform's facility; one set after creation is initialised when it is set.</summary>
    public IHapticsFacility Facility
    {
        get => m_Facility;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            m_Facility = value;
            if (s_Instance.Value == this)
                m_Facility.Initialize();
        }
    }

    protected override void OnCreated()
    {
        if (!s_Instance.Claim(this))
            return;
        m_Facility.Initialize();
    }

    protected override void OnDestroyed()
    {
        s_Instance.Release(this);
    }

    public void TriggerVibrate()
    {
        if (VibrationAllowed)
            m_Facility.Vibrate();
    }

    public void TriggerSelection() => Trigger(HapticKind.Selection);
    public void TriggerSuccess() => Trigger(HapticKind.Success);
    public void TriggerWarning() => Trigger(HapticKind.Warning);
    public void TriggerFailure() => Trigger(HapticKind.Failure);
    public void TriggerLightImpact() => Trigger(HapticKind.LightImpact);
    public void TriggerMediumImpact() => Trigger(HapticKind.MediumImpact);
    public void TriggerHeavyImpact() => Trigger(HapticKind.HeavyImpact);

    private void Trigger(HapticKind kind)
    {
        if (!VibrationAllowed)
            return;
        if (m_Triggered.Count == TriggeredHistoryLength)
            m_Triggered.RemoveAt(0);
        m_Triggered.Add(kind);
        m_Facility.Trigger(kind);
    }

    // Without an audio manager nobody can have turned vibration off, and the option defaults to on.
    private static bool VibrationAllowed => AudioManager.Instance?.IsVibeEnabled ?? true;
}
