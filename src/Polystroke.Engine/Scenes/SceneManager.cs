namespace Polystroke.Engine;

/// <summary>A scene is code that builds objects, registered by build index.</summary>
public sealed partial class SceneDefinition
{
    public SceneDefinition(string name, Action build) => throw new NotImplementedException();
}

/// <summary>Progress of an asynchronous load; held at 0.9 until activation is allowed.</summary>
public sealed partial class SceneLoadOperation
{
    public float Progress => throw new NotImplementedException();
    public bool IsDone => throw new NotImplementedException();
    public bool AllowSceneActivation { get; set; }
}

public static partial class SceneManager
{
    public static void Register(int buildIndex, SceneDefinition scene) => throw new NotImplementedException();
    /// <summary>Reload by index; carried out at the end of the current frame.</summary>
    public static void LoadScene(int buildIndex) => throw new NotImplementedException();
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => throw new NotImplementedException();
    public static int ActiveSceneIndex => throw new NotImplementedException();
    /// <summary>Raised after each scene has been built, with its build index.</summary>
    public static event Action<int>? SceneLoaded { add => throw new NotImplementedException(); remove => throw new NotImplementedException(); }
}
