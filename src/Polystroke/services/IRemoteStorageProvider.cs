namespace Polystroke.Services;

/// <summary>
/// One remote key-value store behind <see cref="StorageManager"/>. It sits on the manager's own object;
/// the manager calls anything but <see cref="Initialize"/> only while <see cref="IsReady"/> holds.
/// </summary>
public interface IRemoteStorageProvider
{
    bool IsReady { get; }
    /// <summary>Called once, ready or not.</summary>
    void Initialize();
    void Deinitialize();
    /// <summary>Exchanges pending changes with the remote store; expected to return at once.</summary>
    void Synchronize();
    /// <summary>Null or empty when the key has no value.</summary>
    string? GetStringForKey(string key);
    void SetStringForKey(string key, string value);
}
