namespace Polystroke.Engine;

/// <summary>A scene is code that builds objects, registered by build index.</summary>
public sealed class SceneDefinition
{
    private readonly Action m_Build;

    public SceneDefinition(string name, Action build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        m_Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }
    internal void Build() => m_Build();
}

/// <summary>Progress of an asynchronous load; held at 0.9 until activation is allowed. A routine may yield it to wait for the end.</summary>
public sealed class SceneLoadOperation : IWaitInstruction
{
    internal SceneLoadOperation(int buildIndex, int requestFrame)
    {
        BuildIndex = buildIndex;
        RequestFrame = requestFrame;
    }

    public int BuildIndex { get; }
    internal int RequestFrame { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    bool IWaitInstruction.KeepWaiting => !IsDone;

    /// <summary>Raised once the scene has been built and the after-load notification sent.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        var done = Completed;
        Completed = null;
        done?.Invoke(this);
    }
}

/// <summary>
/// Scenes of the running engine. Loading one destroys every object of the previous scene except the roots marked
/// with <see cref="GameObject.DontDestroyOnLoad"/>, builds the new one (OnCreated/OnEnabled of its components run
/// after the whole scene is built), then raises <see cref="SceneLoaded"/>; OnStart follows in the next frame.
/// <para>Single-instance pattern for long-lived managers: in OnCreated, if the class-wide instance is already set to
/// another object, call <c>GameObject.Destroy(GameObject)</c> and return; otherwise set it and call DontDestroyOnLoad.
/// In OnDestroyed clear it if it is this one. Destruction requested while a scene is built is carried out before
/// the load ends, so the second copy never gets OnStart or a per-frame call.</para>
/// </summary>
public static class SceneManager
{
    public static void Register(int buildIndex, SceneDefinition scene) => EngineHost.Require().RegisterScene(buildIndex, scene);
    /// <summary>Reload by index; carried out at the end of the current frame.</summary>
    public static void LoadScene(int buildIndex) => EngineHost.Require().RequestSceneLoad(buildIndex);
    /// <summary>Loads at once (for start-up and tools, outside the per-frame calls).</summary>
    public static void LoadSceneImmediate(int buildIndex) => EngineHost.Require().LoadSceneNow(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => EngineHost.Require().RequestSceneLoadAsync(buildIndex);
    /// <summary>Build index of the active scene, or -1 before the first load.</summary>
    public static int ActiveSceneIndex => EngineHost.Current?.ActiveSceneIndex ?? -1;
    public static string ActiveSceneName => EngineHost.Current?.ActiveSceneName ?? "";
    public static bool IsRegistered(int buildIndex) => EngineHost.Current?.IsSceneRegistered(buildIndex) ?? false;
    /// <summary>Raised after each scene has been built, with its build index.</summary>
    public static event Action<int>? SceneLoaded { add => EngineHost.Require().SceneLoaded += value; remove { if (EngineHost.Current is { } h) h.SceneLoaded -= value; } }
}
