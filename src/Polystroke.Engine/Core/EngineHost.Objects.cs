/*
 * Carries components from registration to destruction. RegisterComponent enters one in the live
 * list and the per-frame call lists, and QueueStart holds it until FlushStarts calls its OnStart.
 * Destruction runs directly or through the destroy queue, and either way TurnOff comes before
 * FinishComponent. A destroyed component leaves a null hole, so passes that walk the lists by
 * index stay valid; CompactLive closes the holes at the frame's end, or at once outside a frame.
 */
namespace Polystroke.Engine;

// Object bookkeeping of the host: roots, live components, starts, deferred destruction, build scopes.
public sealed partial class EngineHost
{
    private readonly List<GameObject> m_Roots = new();
    // Creation order; destroyed entries are nulled during the frame and compacted at its end.
    private readonly List<Component?> m_Live = new();
    private int m_LiveHoles;
    private readonly List<Component> m_PendingStart = new();
    /// <summary>
    /// Holds GameObjects and Components. Queuing one twice does no harm, because destroying a
    /// destroyed target returns at once.
    /// </summary>
    private readonly List<object> m_DestroyQueue = new();
    private int m_BuildDepth;
    private readonly List<Component> m_BuiltComponents = new();

    public IReadOnlyList<GameObject> Roots => m_Roots;
    internal bool IsBuilding => m_BuildDepth > 0;

    internal void AddRoot(GameObject obj) => m_Roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => m_Roots.Remove(obj);
    internal int RootIndex(GameObject obj) => m_Roots.IndexOf(obj);

    /// <summary>
    /// The index counts positions after obj is taken out: with roots A, B, C, moving A to 5 clamps
    /// to 2 and gives B, C, A.
    /// </summary>
    internal void SetRootIndex(GameObject obj, int index)
    {
        m_Roots.Remove(obj);
        m_Roots.Insert(Math.Clamp(index, 0, m_Roots.Count), obj);
    }

    internal void RegisterComponent(Component c)
    {
        c.m_LiveIndex = m_Live.Count;
        m_Live.Add(c);
        AddToCallLists(c);
        if (m_BuildDepth > 0)
            m_BuiltComponents.Add(c);
    }

    /// <summary>
    /// Nulls the entry only if the stored index still points at this component, then resets the
    /// index, so a second call adds no second hole.
    /// </summary>
    private void UnregisterComponent(Component c)
    {
        if (c.m_LiveIndex >= 0 && c.m_LiveIndex < m_Live.Count && m_Live[c.m_LiveIndex] == c)
        {
            m_Live[c.m_LiveIndex] = null;
            m_LiveHoles++;
        }
        c.m_LiveIndex = -1;
        RemoveFromCallLists(c);
    }

    private void CompactLive()
    {
        // Runs before the early return because the call lists count their own holes.
        CompactCallLists();
        if (m_LiveHoles == 0)
            return;
        int w = 0;
        // Slides survivors down in order: A, null, B becomes A, B with B's index now 1 and w at 2,
        // and RemoveRange drops the leftover slot.
        for (int r = 0; r < m_Live.Count; r++)
        {
            var c = m_Live[r];
            if (c is null)
                continue;
            c.m_LiveIndex = w;
            m_Live[w++] = c;
        }
        m_Live.RemoveRange(w, m_Live.Count - w);
        m_LiveHoles = 0;
    }

    /// <summary>Number of components alive (not destroyed).</summary>
    public int ComponentCount => m_Live.Count - m_LiveHoles;

    /// <summary>
    /// While a build scope is open, new components get no OnCreated/OnEnabled; when the outermost scope closes they
    /// get them in creation order. Templates and scenes build inside one, so their fields are set first.
    /// </summary>
    public IDisposable BuildScope()
    {
        m_BuildDepth++;
        return new BuildScopeHandle(this);
    }

    private sealed class BuildScopeHandle(EngineHost host) : IDisposable
    {
        private bool m_Closed;

        public void Dispose()
        {
            // A second Dispose must not lower the depth again, or an enclosing scope would close
            // early.
            if (m_Closed)
                return;
            m_Closed = true;
            host.EndBuild();
        }
    }

    private void EndBuild()
    {
        if (--m_BuildDepth > 0)
            return;
        // Copied and cleared first, since callbacks run by the refresh may open a scope of their
        // own and refill the list.
        var built = m_BuiltComponents.ToArray();
        m_BuiltComponents.Clear();
        foreach (var c in built)
            if (!c.m_Destroyed && c.m_GameObject is { m_Destroyed: false } obj)
                obj.RefreshComponent(c);
        ThrowPendingErrorOutsideFrame();
    }

    internal void QueueStart(Component c)
    {
        c.m_StartQueued = true;
        m_PendingStart.Add(c);
    }

    private void FlushStarts()
    {
        // Count is read anew each time, so a component queued by another's OnStart is handled in
        // this same pass.
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            var c = m_PendingStart[i];
            c.m_StartQueued = false;
            if (c.m_Started || c.m_Destroyed || !c.m_IsOn || c.m_DestroyRequested || c.m_GameObject!.m_DestroyRequested)
                continue;
            c.m_Started = true;
            try { c.OnStart(); }
            catch (Exception ex) { ReportException(ex, $"{c}.OnStart"); }
        }
        m_PendingStart.Clear();
    }

    internal void QueueDestroy(object target) => m_DestroyQueue.Add(target);

    private void ProcessDestroyQueue()
    {
        // OnDisabled and OnDestroyed may queue more targets, so batches are taken until none is
        // left.
        while (m_DestroyQueue.Count > 0)
        {
            var batch = m_DestroyQueue.ToArray();
            m_DestroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject obj)
                    DestroyObjectNow(obj);
                else if (item is Component c)
                    DestroyComponentNow(c);
            }
        }
    }

    /// <summary>
    /// Goes over the subtree twice, parents first, so its OnDisabled calls come before its first
    /// OnDestroyed.
    /// </summary>
    internal void DestroyObjectNow(GameObject obj)
    {
        if (obj.m_Destroyed)
            return;
        obj.m_DestroyRequested = true;
        var subtree = new List<GameObject>();
        Collect(obj, subtree);
        foreach (var o in subtree)
        {
            o.m_DestroyRequested = true;
            foreach (var c in o.Components.ToArray())
                TurnOff(c);
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
                FinishComponent(c);
            o.m_Destroyed = true;
        }
        var parent = obj.Transform.Parent;
        if (parent is null)
            m_Roots.Remove(obj);
        else
            parent.DetachDestroyedChild(obj.Transform);
        // Inside a frame a pass may hold a count and an index into the lists, so compaction waits.
        if (!m_InFrame)
            CompactLive();
    }

    private static void Collect(GameObject obj, List<GameObject> into)
    {
        into.Add(obj);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i).GameObject, into);
    }

    private void TurnOff(Component c)
    {
        if (c.m_Destroyed)
            return;
        // Comes before the m_IsOn check, since routines can run on while their component is
        // disabled.
        c.StopAllRoutines();
        if (!c.m_IsOn)
            return;
        c.m_IsOn = false;
        Invoke(c, static x => x.OnDisabled(), "OnDisabled");
    }

    private void FinishComponent(Component c)
    {
        if (c.m_Destroyed)
            return;
        // Catches routines started since TurnOff, for example by OnDisabled; once m_Destroyed is
        // set, StartRoutine refuses new ones.
        c.StopAllRoutines();
        c.m_Destroyed = true;
        UnregisterComponent(c);
        if (c.m_Created)
            Invoke(c, static x => x.OnDestroyed(), "OnDestroyed");
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.m_Destroyed)
            return;
        c.m_DestroyRequested = true;
        TurnOff(c);
        FinishComponent(c);
        c.m_GameObject?.RemoveComponentEntry(c);
        if (!m_InFrame)
            CompactLive();
    }

    internal void CollectAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var root in m_Roots)
            if (!root.m_Destroyed && (includeInactive || root.ActiveSelf))
                root.CollectInChildren(results, includeInactive);
    }
}
