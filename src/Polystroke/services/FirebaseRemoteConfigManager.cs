using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// The remotely tunable values, answered by key from a table with a built-in default per getter.
/// No remote service is contacted: the table holds only what is entered at creation.
/// </summary>
public class FirebaseRemoteConfigManager : Component
{
    public const string AdsCooldownKey = "ads_cooldown";
    public const string SupervibEnabledKey = "supervib_enabled";
    public const string AudioTestIndexKey = "audio_test_index";
    public const string LocalNotificationsEnabledKey = "local_notif_enabled";
    public const string LevelToRateKey = "level_to_rate";
    public const string AdIDOverrideIOSKey = "ad_id_override_ios";

    private static readonly InstanceSlot<FirebaseRemoteConfigManager> s_Instance = new();

    private bool m_IsFirebaseInitialized;
    private readonly Dictionary<string, object> m_VideoDefaults = new(StringComparer.Ordinal);

    public static FirebaseRemoteConfigManager? Instance => s_Instance.Value;

    public bool IsInitialized => m_IsFirebaseInitialized;

    public int AdsCooldown => GetInt(AdsCooldownKey, 27);
    public bool SupervibEnabled
    {
        get => GetInt(SupervibEnabledKey, 0) == 1;
        internal set => SetVideoDefault(SupervibEnabledKey, value ? 1 : 0);
    }
    public int AudioTestIndex => GetInt(AudioTestIndexKey, 0);
    public int LocalNotificationsEnabled => GetInt(LocalNotificationsEnabledKey, 0);
    public int LevelToRate => GetInt(LevelToRateKey, 7);
    public string AdIDOverrideIOS => GetString(AdIDOverrideIOSKey, "");

    protected override void OnCreated()
    {
        if (!s_Instance.Claim(this))
            return;
        SetVideoDefault(AdsCooldownKey, 27);
        m_IsFirebaseInitialized = true;
    }

    protected override void OnDestroyed()
    {
        s_Instance.Release(this);
    }

    // A value of another type than the getter's counts as absent: a remote table typed by hand must not
    // turn into a crash or a silently converted number.
    public int GetInt(string keyName, int safeDefault) =>
        m_VideoDefaults.TryGetValue(keyName, out var value) && value is int i ? i : safeDefault;

    public float GetFloat(string keyName, float safeDefault) =>
        m_VideoDefaults.TryGetValue(keyName, out var value) && value is float f ? f : safeDefault;

    public string GetString(string keyName, string safeDefault) =>
        m_VideoDefaults.TryGetValue(keyName, out var value) && value is string s ? s : safeDefault;

    /// <summary>Enters or replaces a built-in default.</summary>
    public void SetVideoDefault(string keyName, int val) => m_VideoDefaults[keyName] = val;

    public void SetVideoDefault(string keyName, float val) => m_VideoDefaults[keyName] = val;

    public void SetVideoDefault(string keyName, string val)
    {
        ArgumentNullException.ThrowIfNull(val);
        m_VideoDefaults[keyName] = val;
    }
}
