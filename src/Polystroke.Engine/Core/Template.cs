namespace Polystroke.Engine;

/// <summary>
/// An object template: a function that builds a fresh, independent object hierarchy with its
/// designer-set values. Instantiating calls it under the given parent.
/// </summary>
public sealed partial class Template
{
    public Template(string name, Func<GameObject> build) => throw new NotImplementedException();
    public string Name => throw new NotImplementedException();
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false) => throw new NotImplementedException();
}
