using Polystroke.Engine;

namespace Polystroke.Tests.Services;

/// <summary>
/// The engine's headless test host with one registered game scene (build index 0), built by the given code
/// on every load as the real game scene is, so single instances meet their second copies on reloads.
/// Use it for the long-lived services (storage, audio, haptics, remote configuration) and whatever a test
/// builds by hand around them.
/// </summary>
internal sealed class GameTestHost : IDisposable
{
    public const int GameScene = 0;

    private readonly HeadlessHost m_Host;

    /// <param name="dataFolder">A folder that outlives the host, to start the program again on the same data; by
    /// default a temporary one that goes with the host.</param>
    public GameTestHost(Action buildScene, double frameSeconds = 0.1, string? dataFolder = null)
    {
        m_Host = new HeadlessHost(1080, 1920, frameSeconds,
            new EngineOptions { RethrowExceptions = true, WriteLogFile = false, DataFolder = dataFolder });
        SceneManager.Register(GameScene, new SceneDefinition("game", buildScene));
        SceneManager.LoadScene(GameScene);
        Step();
    }

    public EngineHost Engine => m_Host.Engine;
    public string DataFolder => m_Host.DataFolder;

    /// <summary>Real seconds of each following frame.</summary>
    public double FrameSeconds
    {
        get => m_Host.FrameLength;
        set => m_Host.FrameLength = value;
    }

    public void Step(int frames = 1) => m_Host.Step(frames);

    /// <summary>Steps whole frames until at least the given real time has passed.</summary>
    public void StepSeconds(double seconds) => Step(Math.Max(0, (int)Math.Ceiling(seconds / FrameSeconds - 1e-6)));

    public int RunUntil(Func<bool> condition, int maxFrames = 1000) => m_Host.RunUntil(condition, maxFrames);

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// An object built inactive, so that designer-set values are in place before its components' creation
    /// calls, as a scene's stored objects would be.
    /// </summary>
    public static GameObject Build(string name, Action<GameObject> addComponents)
    {
        var obj = new GameObject(name);
        obj.SetActive(false);
        addComponents(obj);
        obj.SetActive(true);
        return obj;
    }
}
