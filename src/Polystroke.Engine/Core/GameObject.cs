namespace Polystroke.Engine;

/// <summary>
/// A scene object: a name, a layer (0-31; 5 is "UI", 10 the hidden layer), an active flag, a transform
/// and components. Created through <see cref="GameObject(string)"/> into the active scene of the running engine.
/// </summary>
public sealed class GameObject
{
    public const int UILayer = 5;
    public const int HiddenLayer = 10;

    private readonly EngineHost m_Host;
    private readonly Transform m_Transform;
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private int m_Layer;
    internal bool m_Destroyed;
    internal bool m_DestroyRequested;
    /// <summary>Scene the object belongs to (its root's); <see cref="EngineHost.DontDestroyOnLoadScene"/> for survivors.</summary>
    internal int m_Scene;

    public GameObject(string name = "GameObject")
    {
        m_Host = EngineHost.Require();
        Name = name;
        m_Transform = new Transform(this);
        m_Scene = m_Host.SceneForNewObjects;
        m_Host.AddRoot(this);
    }

    public string Name { get; set; } = "";

    public int Layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or > 31)
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            m_Layer = value;
        }
    }

    /// <summary>Sets the layer of this object and every descendant.</summary>
    public void SetLayerRecursively(int layer)
    {
        Layer = layer;
        for (int i = 0; i < m_Transform.ChildCount; i++)
            m_Transform.GetChild(i).GameObject.SetLayerRecursively(layer);
    }

    public Transform Transform => m_Transform;
    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = m_Transform; t is not null; t = t.Parent)
                if (!t.GameObject.m_ActiveSelf)
                    return false;
            return true;
        }
    }

    public bool IsDestroyed => m_Destroyed;
    /// <summary>Destroyed, or its destruction requested for the end of this frame.</summary>
    public bool IsDestroyedOrPending => m_Destroyed || m_DestroyRequested;
    internal EngineHost Host => m_Host;
    /// <summary>Build index of the scene the object belongs to, or -1 when it survives scene loads.</summary>
    public int SceneIndex => m_Transform.Root.GameObject.m_Scene;

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || m_Destroyed)
            return;
        m_ActiveSelf = value;
        RefreshHierarchy();
        m_Host.ThrowPendingErrorOutsideFrame();
    }

    /// <summary>Brings every component of this subtree in line with its active-and-enabled state.</summary>
    internal void RefreshHierarchy()
    {
        for (int i = 0; i < m_Components.Count; i++)
            RefreshComponent(m_Components[i]);
        for (int i = 0; i < m_Transform.ChildCount; i++)
            m_Transform.GetChild(i).GameObject.RefreshHierarchy();
    }

    internal void RefreshComponent(Component c)
    {
        if (c.m_Destroyed || m_Destroyed)
            return;
        bool active = ActiveInHierarchy;
        if (!c.m_Created)
        {
            if (!active || m_Host.IsBuilding)
                return;
            c.m_Created = true;
            m_Host.Invoke(c, static x => x.OnCreated(), "OnCreated");
            if (c.m_Destroyed)
                return;
            active = ActiveInHierarchy;
        }
        // Deactivation stops routines even of components that were already switched off.
        if (!active && c.m_Routines is { Count: > 0 })
            c.StopAllRoutines();
        bool shouldBeOn = active && c.Enabled;
        if (shouldBeOn == c.m_IsOn)
            return;
        c.m_IsOn = shouldBeOn;
        if (shouldBeOn)
        {
            if (!c.m_Started && !c.m_StartQueued)
                m_Host.QueueStart(c);
            m_Host.Invoke(c, static x => x.OnEnabled(), "OnEnabled");
        }
        else
            m_Host.Invoke(c, static x => x.OnDisabled(), "OnDisabled");
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components without a parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (m_Destroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        if (component.m_GameObject is not null)
            throw new InvalidOperationException("The component already belongs to an object.");
        component.m_GameObject = this;
        m_Components.Add(component);
        m_Host.RegisterComponent(component);
        RefreshComponent(component);
        m_Host.ThrowPendingErrorOutsideFrame();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (m_Transform is T transform)
            return transform;
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed)
                return t;
        return null;
    }

    // GetComponent of the two classes the layout asks every object under a canvas for, each frame: a test
    // against a sealed class is a compare of the type, where the shared generic test is a call.

    internal UI.RectTransform? FindRectTransform()
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is UI.RectTransform r && !r.m_Destroyed)
                return r;
        return null;
    }

    internal UI.VerticalLayoutGroup? FindLayoutGroup()
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is UI.VerticalLayoutGroup l && !l.m_Destroyed)
                return l;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed)
                results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (int i = 0; i < m_Transform.ChildCount; i++)
        {
            var child = m_Transform.GetChild(i).GameObject;
            if (!includeInactive && !child.m_ActiveSelf)
                continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (includeInactive || ActiveInHierarchy)
            CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) without allocating, for lookups made every frame.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        if (includeInactive || ActiveInHierarchy)
            CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        for (int i = 0; i < m_Transform.ChildCount; i++)
        {
            var child = m_Transform.GetChild(i).GameObject;
            if (includeInactive || child.m_ActiveSelf)
                child.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = m_Transform; t is not null; t = t.Parent)
        {
            var obj = t.GameObject;
            if (!includeInactive && !obj.ActiveInHierarchy)
                continue;
            var found = obj.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>The same list, for loops that run every frame: no interface call per element.</summary>
    internal List<Component> ComponentList => m_Components;

    internal void RemoveComponentEntry(Component c) => m_Components.Remove(c);

    /// <summary>Deferred to the end of the frame, like every destruction during play.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj is null || obj.m_Destroyed || obj.m_DestroyRequested)
            return;
        obj.m_DestroyRequested = true;
        obj.m_Host.QueueDestroy(obj);
    }

    public static void Destroy(Component component)
    {
        if (component is null || component.m_Destroyed || component.m_DestroyRequested || component.m_GameObject is null)
            return;
        component.m_DestroyRequested = true;
        component.m_GameObject.m_Host.QueueDestroy(component);
    }

    /// <summary>At once; for tools and tear-down.</summary>
    public static void DestroyImmediate(GameObject obj)
    {
        if (obj is null || obj.m_Destroyed)
            return;
        obj.m_Host.DestroyObjectNow(obj);
        obj.m_Host.ThrowPendingErrorOutsideFrame();
    }

    public static void DestroyImmediate(Component component)
    {
        if (component is null || component.m_Destroyed || component.m_GameObject is null)
            return;
        var host = component.m_GameObject.m_Host;
        host.DestroyComponentNow(component);
        host.ThrowPendingErrorOutsideFrame();
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.m_Transform.Root.GameObject;
        if (root != obj)
            Log.Warning($"DontDestroyOnLoad on \"{obj.Name}\", which is not a root: its root \"{root.Name}\" is kept.");
        root.m_Scene = EngineHost.DontDestroyOnLoadScene;
    }

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        EngineHost.Require().CollectAll(results, includeInactive);
        return results.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    public override string ToString() => Name;
}
