namespace Polystroke.Engine;

/// <summary>
/// Objects that belong to one running host and go with it: caches of decoded content, what the game's scene
/// registration holds, class-wide values that must not leak into the next host. One object per type; cleared
/// when the host is disposed.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<object, object?> m_Entries = [];

    /// <summary>The object of type <typeparamref name="T"/>, or null when none was added.</summary>
    public T? Find<T>() where T : class => m_Entries.TryGetValue(typeof(T), out var v) ? (T?)v : null;

    /// <summary>The object of type <typeparamref name="T"/>, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        if (m_Entries.TryGetValue(typeof(T), out var v) && v is T found)
            return found;
        var made = create();
        m_Entries[typeof(T)] = made;
        return made;
    }

    /// <summary>Adds or replaces the object of type <typeparamref name="T"/>.</summary>
    public void Set<T>(T value) where T : class => m_Entries[typeof(T)] = value ?? throw new ArgumentNullException(nameof(value));

    internal bool TryGetValue(object key, out object? value) => m_Entries.TryGetValue(key, out value);
    internal void SetValue(object key, object? value) => m_Entries[key] = value;

    internal void Clear() => m_Entries.Clear();
}

/// <summary>
/// A class-wide value kept by the running host: each host starts with <paramref name="initial"/> and the value
/// goes when the host is disposed, so a value set in one test never reaches the next. Without a running host it
/// reads as the initial value and writes are dropped. Every host starts from the same initial value: give a value
/// type, an immutable object or null.
/// </summary>
public sealed class HostLocal<T>(T initial)
{
    public T Value
    {
        get => EngineHost.Current is { } host && host.Services.TryGetValue(this, out var v) ? (T)v! : initial;
        set => EngineHost.Current?.Services.SetValue(this, value);
    }
}
