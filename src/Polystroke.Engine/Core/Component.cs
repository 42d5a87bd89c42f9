using System.Collections;

namespace Polystroke.Engine;

/// <summary>
/// Base of every scene component. Lifecycle, in order (the full contract is documented on the implementation):
/// OnCreated (at creation, or when its object first becomes active) → OnEnabled → OnStart (before the
/// component's first per-frame call) → OnUpdate (each frame) → OnLateUpdate (after all per-frame calls),
/// OnFixedUpdate (each fixed step) → OnDisabled → OnDestroyed; OnApplicationPause(bool).
/// </summary>
public abstract partial class Component
{
    public GameObject GameObject => throw new NotImplementedException();
    public Transform Transform => throw new NotImplementedException();
    public bool Enabled { get; set; }
    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => throw new NotImplementedException();

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Runs the body at once up to its first suspension, then from the frame driver.</summary>
    public Routine StartRoutine(IEnumerator body) => throw new NotImplementedException();
    public void StopRoutine(Routine routine) => throw new NotImplementedException();
    public void StopAllRoutines() => throw new NotImplementedException();
}
