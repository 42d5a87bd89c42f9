/*
 * Keeps remote values in a dictionary, with switches a test sets to make single operations fail,
 * and a clock fixed to one moment. Each operation notes its call before its switch is checked, so
 * failed attempts appear in Calls too.
 */
using Polystroke.Engine;
using Polystroke.Services;

namespace Polystroke.Tests.Services;

/// <summary>An in-memory remote store that can be made unready or failing, and remembers its calls.</summary>
internal sealed class FakeStorageProvider : Component, IRemoteStorageProvider
{
    public Dictionary<string, string> Values { get; } = new();
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Only changes what IsReady answers; the operations still work while it is false.
    /// </summary>
    public bool Ready = true;
    public bool FailGet;
    public bool FailSet;
    public bool FailSynchronize;

    public bool IsReady => Ready;

    public void Initialize() => Calls.Add("Initialize");

    public void Deinitialize() => Calls.Add("Deinitialize");

    public void Synchronize()
    {
        Calls.Add("Synchronize");
        if (FailSynchronize)
            throw new IOException("offline");
    }

    public string? GetStringForKey(string key)
    {
        Calls.Add("Get " + key);
        if (FailGet)
            throw new IOException("offline");
        // A key without a value gives null, not an empty string.
        return Values.GetValueOrDefault(key);
    }

    public void SetStringForKey(string key, string value)
    {
        Calls.Add("Set " + key);
        // Thrown before the value is written, so a failed set leaves the old one in place.
        if (FailSet)
            throw new IOException("offline");
        Values[key] = value;
    }
}

/// <summary>A fixed calendar date for the first-run key.</summary>
internal sealed class FixedDate(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
