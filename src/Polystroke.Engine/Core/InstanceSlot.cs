namespace Polystroke.Engine;

/// <summary>
/// The class-wide instance of a component type: a long-lived manager's <c>Instance</c> or a per-scene
/// controller's <c>ActiveInstance</c>. The holder releases the slot when it is destroyed, and disposing a host
/// destroys every object, so no instance outlives its engine.
/// </summary>
public sealed class InstanceSlot<T> where T : Component
{
    public T? Value { get; private set; }

    /// <summary>A per-scene controller at its creation: the newest one holds the slot.</summary>
    public void Set(T component) => Value = component ?? throw new ArgumentNullException(nameof(component));

    /// <summary>
    /// A long-lived manager at its creation: the first one holds the slot and is kept across scene loads; a
    /// later copy (built again by a scene reload) removes its own object, or with <paramref name="componentOnly"/>
    /// only itself. Returns whether <paramref name="component"/> holds the slot.
    /// </summary>
    public bool Claim(T component, bool componentOnly = false)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (Value != null && !ReferenceEquals(Value, component))
        {
            if (componentOnly)
                GameObject.Destroy(component);
            else
                GameObject.Destroy(component.GameObject);
            return false;
        }
        Value = component;
        GameObject.DontDestroyOnLoad(component.GameObject);
        return true;
    }

    /// <summary>Empties the slot when <paramref name="component"/> holds it (called from its OnDestroyed).</summary>
    public void Release(T component)
    {
        if (ReferenceEquals(Value, component))
            Value = null;
    }
}
