using System.Collections;

namespace Polystroke.Engine;

/// <summary>
/// Base of every scene component. The frame driver calls the overridable lifecycle methods, never reflection.
/// <para>Order and rules:</para>
/// <list type="number">
/// <item><b>OnCreated</b>: once, at <see cref="GameObject.AddComponent{T}()"/> when the object is active in the
/// hierarchy, otherwise when the object first becomes active. Runs even when <see cref="Enabled"/> is false.</item>
/// <item><b>OnEnabled</b>: right after OnCreated when enabled, and each time the component becomes
/// active-and-enabled again (Enabled set to true, or its object activated).</item>
/// <item><b>OnStart</b>: once, at the next start point after the first OnEnabled: before the fixed steps and
/// again before the per-frame calls of each frame. So a component added during a frame starts before its
/// first per-frame call; one added inside a per-frame call starts in the next frame. A component whose object
/// is waiting for destruction is not started.</item>
/// <item><b>OnFixedUpdate</b>: each fixed step (0.02 s of game time), before the per-frame calls.</item>
/// <item><b>OnUpdate</b>: each frame, in creation order. Components added during this pass wait for the next frame.</item>
/// <item><b>OnLateUpdate</b>: each frame, after every component's OnUpdate, the routines and the tweens.</item>
/// <item><b>OnDisabled</b>: when it stops being active-and-enabled (Enabled set to false, object deactivated,
/// before destruction).</item>
/// <item><b>OnDestroyed</b>: once, when the destruction is carried out (end of frame, or at once with
/// DestroyImmediate); only for components whose OnCreated ran.</item>
/// <item><b>OnApplicationPause(paused)</b>: to every created component when the application is paused or resumed.</item>
/// </list>
/// Only started, active-and-enabled components get OnFixedUpdate, OnUpdate and OnLateUpdate.
/// Routines stop when the object is deactivated or destroyed, not when only <see cref="Enabled"/> is switched off.
/// An exception thrown by a lifecycle method is logged as an error and play goes on.
/// Outside the engine assembly the overrides are written <c>protected override void OnUpdate()</c>.
/// </summary>
public abstract class Component
{
    internal GameObject? m_GameObject;
    internal bool m_Created;
    internal bool m_IsOn;
    internal bool m_Started;
    internal bool m_StartQueued;
    internal bool m_Destroyed;
    internal bool m_DestroyRequested;
    internal int m_LiveIndex = -1;
    internal FrameCallIndices m_CallIndex;
    private bool m_Enabled = true;
    internal List<Routine>? m_Routines;

    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value)
                return;
            m_Enabled = value;
            if (m_GameObject is { } obj)
            {
                obj.RefreshComponent(this);
                obj.Host.ThrowPendingErrorOutsideFrame();
            }
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_IsOn;

    /// <summary>True once the destruction has been carried out.</summary>
    public bool IsDestroyed => m_Destroyed;

    public string Name => m_GameObject?.Name ?? "";

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Runs the body at once up to its first suspension, then from the frame driver.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var host = EngineHost.Require();
        var routine = new Routine(host, this, body);
        if (m_Destroyed || m_GameObject is null || !m_GameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: the object \"{Name}\" is inactive or destroyed.");
            routine.MarkStopped();
            return routine;
        }
        (m_Routines ??= new List<Routine>()).Add(routine);
        routine.Advance();
        host.ThrowPendingErrorOutsideFrame();
        return routine;
    }

    public void StopRoutine(Routine routine)
    {
        if (routine is null || routine.Owner != this)
            return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_Routines is null || m_Routines.Count == 0)
            return;
        var all = m_Routines.ToArray();
        foreach (var r in all)
            r.MarkStopped();
        foreach (var r in all)
            r.ReleaseWaiters();
        m_Routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => m_Routines?.Remove(routine);

    public override string ToString() => $"{GetType().Name} on {Name}";
}
