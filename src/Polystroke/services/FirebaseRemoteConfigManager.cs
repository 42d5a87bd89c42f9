using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// Remote configuration. Only the value play reads so far, at its built-in default; fetching and the other
/// keys come with the platform services.
/// </summary>
public class FirebaseRemoteConfigManager : Component
{
    private static FirebaseRemoteConfigManager? s_Instance;

    public static FirebaseRemoteConfigManager? Instance => s_Instance;

    /// <summary>Stronger vibrations on moves and while drawing ("supervib_enabled" = 1).</summary>
    public bool SupervibEnabled { get; internal set; }

    protected override void OnCreated() => s_Instance = this;

    protected override void OnDestroyed()
    {
        if (s_Instance == this)
            s_Instance = null;
    }
}
