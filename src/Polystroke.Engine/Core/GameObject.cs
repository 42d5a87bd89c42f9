namespace Polystroke.Engine;

/// <summary>
/// A scene object: a name, a layer (0-31; 5 is "UI", 10 the hidden layer), an active flag, a transform
/// and components. Created through <see cref="GameObject(string)"/> into the active scene of the running engine.
/// </summary>
public sealed partial class GameObject
{
    public const int UILayer = 5;
    public const int HiddenLayer = 10;

    public GameObject(string name = "GameObject") => throw new NotImplementedException();

    public string Name { get; set; } = "";
    public int Layer { get; set; }
    public Transform Transform => throw new NotImplementedException();
    public bool ActiveSelf => throw new NotImplementedException();
    public bool ActiveInHierarchy => throw new NotImplementedException();
    public bool IsDestroyed => throw new NotImplementedException();
    public void SetActive(bool value) => throw new NotImplementedException();

    public T AddComponent<T>() where T : Component, new() => throw new NotImplementedException();
    public T? GetComponent<T>() where T : class => throw new NotImplementedException();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
    public IReadOnlyList<Component> Components => throw new NotImplementedException();

    /// <summary>Deferred to the end of the frame, like every destruction during play.</summary>
    public static void Destroy(GameObject obj) => throw new NotImplementedException();
    public static void Destroy(Component component) => throw new NotImplementedException();
    /// <summary>At once; for tools and tear-down.</summary>
    public static void DestroyImmediate(GameObject obj) => throw new NotImplementedException();
    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => throw new NotImplementedException();
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => throw new NotImplementedException();
}
