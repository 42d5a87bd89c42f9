using System.Globalization;
using Polystroke.Engine;

namespace Polystroke.Services;

/// <summary>
/// Front to the remote key-value stores found on its own object. Reads take the first provider's non-empty
/// answer, writes go to every ready provider; a provider that fails is logged and skipped, because play must
/// never stop for storage. With no provider, reads give their defaults and writes go nowhere.
/// </summary>
public class StorageManager : Component
{
    public const string FirstRunKey = "version1.0";

    private static readonly InstanceSlot<StorageManager> s_Instance = new();

    private IRemoteStorageProvider[] m_StorageProviders = [];
    private bool m_Initialized;

    public static StorageManager? Instance => s_Instance.Value;

    /// <summary>
    /// Source of the calendar date stored on the first run. A date for the record, not a frame clock,
    /// so it does not come from <see cref="Time"/>; tests replace it.
    /// </summary>
    public TimeProvider DateSource { get; set; } = TimeProvider.System;

    public bool IsInitialized => m_Initialized;

    protected override void OnCreated()
    {
        s_Instance.Claim(this);
    }

    protected override void OnStart()
    {
        if (s_Instance.Value == this && !m_Initialized)
            InitializeOnce();
    }

    protected override void OnDestroyed()
    {
        s_Instance.Release(this);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && m_Initialized && s_Instance.Value == this)
            Synchronize();
    }

    private void InitializeOnce()
    {
        m_StorageProviders = GameObject.Components.OfType<IRemoteStorageProvider>().ToArray();
        // Initialisation failures are left to surface: a provider that cannot even start is a build fault.
        foreach (var provider in m_StorageProviders)
            provider.Initialize();
        m_Initialized = true;
        Synchronize();
        if (GetKey(FirstRunKey, 0) == 0)
            SetKey(FirstRunKey, FirstRunDateCode(DateSource.GetUtcNow().UtcDateTime));
    }

    /// <summary>YYMMDD of the given date as a decimal number: 18 December 2026 gives 261218.</summary>
    public static int FirstRunDateCode(DateTime utcDate) =>
        utcDate.Day + utcDate.Month * 100 + utcDate.Year % 100 * 10000;

    private void EnsureInitialized()
    {
        if (!m_Initialized)
            InitializeOnce();
    }

    public string GetKey(string key, string defaultValue)
    {
        EnsureInitialized();
        for (int i = 0; i < m_StorageProviders.Length; i++)
        {
            var provider = m_StorageProviders[i];
            if (!provider.IsReady)
                continue;
            try
            {
                var value = provider.GetStringForKey(key);
                if (!string.IsNullOrEmpty(value))
                    return value;
            }
            catch (Exception)
            {
                Log.Warning("Could not GetStringForKey(" + key + ") for storage provider " + Decimal(i));
            }
        }
        return defaultValue;
    }

    public int GetKey(string key, int defaultValue) =>
        int.TryParse(GetKey(key, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : defaultValue;

    public float GetKey(string key, float defaultValue) =>
        float.TryParse(GetKey(key, ""), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : defaultValue;

    public void SetKey(string key, string value)
    {
        EnsureInitialized();
        for (int i = 0; i < m_StorageProviders.Length; i++)
        {
            var provider = m_StorageProviders[i];
            if (!provider.IsReady)
                continue;
            try
            {
                provider.SetStringForKey(key, value);
            }
            catch (Exception)
            {
                Log.Warning("Could not SetStringForKey(" + key + "," + value + ") for storage provider " + Decimal(i));
            }
        }
    }

    public void SetKey(string key, int value) => SetKey(key, value.ToString(CultureInfo.InvariantCulture));

    public void SetKey(string key, float value) => SetKey(key, value.ToString("G", CultureInfo.InvariantCulture));

    public void Synchronize() => ForEachReady("Synchronize()", p => p.Synchronize());

    /// <summary>Releases every ready provider; nothing in the game calls it.</summary>
    public void Deinitialize() => ForEachReady("Deinitialize()", p => p.Deinitialize());

    private void ForEachReady(string operation, Action<IRemoteStorageProvider> call)
    {
        for (int i = 0; i < m_StorageProviders.Length; i++)
        {
            var provider = m_StorageProviders[i];
            if (!provider.IsReady)
                continue;
            try
            {
                call(provider);
            }
            catch (Exception)
            {
                Log.Warning("Could not " + operation + " for storage provider " + Decimal(i));
            }
        }
    }

    private static string Decimal(int i) => i.ToString(CultureInfo.InvariantCulture);
}
