namespace Polystroke.Engine;

/// <summary>
/// An object template: a function that builds a fresh, independent object hierarchy with its
/// designer-set values. Instantiating calls it under the given parent. The build runs inside a build scope,
/// so OnCreated and OnEnabled of the new components run after the function has set every field.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> m_Build;
    private readonly string m_Name;

    public Template(string name, Func<GameObject> build)
    {
        m_Name = name ?? throw new ArgumentNullException(nameof(name));
        m_Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name => m_Name;

    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var host = EngineHost.Require();
        GameObject obj;
        using (host.BuildScope())
        {
            obj = m_Build() ?? throw new InvalidOperationException($"Template \"{m_Name}\" built nothing.");
            if (parent is not null)
                obj.Transform.SetParent(parent, worldPositionStays);
        }
        return obj;
    }

    /// <summary>Instantiates and returns the first component of type T on the new root.</summary>
    public T Instantiate<T>(Transform? parent = null, bool worldPositionStays = false) where T : class =>
        Instantiate(parent, worldPositionStays).GetComponent<T>()
        ?? throw new InvalidOperationException($"Template \"{m_Name}\" has no {typeof(T).Name} on its root.");

    public override string ToString() => m_Name;
}
