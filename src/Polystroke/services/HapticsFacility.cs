namespace Polystroke.Services;

/// <summary>The haptics facility's short vibration patterns.</summary>
public enum HapticKind { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact }

/// <summary>The platform's vibration motor, behind <see cref="HapticsManager"/>.</summary>
public interface IHapticsFacility
{
    void Initialize();
    /// <summary>The plain vibration.</summary>
    void Vibrate();
    void Trigger(HapticKind kind);
}

/// <summary>Desktops have no vibration motor: every pattern is accepted and nothing happens.</summary>
public sealed class DesktopHaptics : IHapticsFacility
{
    public void Initialize()
    {
    }

    public void Vibrate()
    {
    }

    public void Trigger(HapticKind kind)
    {
    }
}

/// <summary>Remembers every pattern asked for, so tests can check what the player would feel.</summary>
public sealed class RecordingHaptics : IHapticsFacility
{
    /// <summary>Null stands for the plain vibration.</summary>
    public List<HapticKind?> Played { get; } = [];
    public int InitializeCount { get; private set; }

    public void Initialize() => InitializeCount++;

    public void Vibrate() => Played.Add(null);

    public void Trigger(HapticKind kind) => Played.Add(kind);
}
