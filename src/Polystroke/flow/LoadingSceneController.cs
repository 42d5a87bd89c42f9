using Polystroke.Engine;

namespace Polystroke.Flow;

public enum LoadingSceneStage
{
    LoaderScene = 0,
    LateLoaderScene = 1,
    FadingOut = 2,
    Complete = 3,
}

/// <summary>Follows the boot stages; implemented by components on the loader's own object.</summary>
public interface ILoaderInitializable
{
    void OnLoadingStageChanged(LoadingSceneStage newStage);
}

/// <summary>Work the game scene waits for before it is shown. The caller reports completion.</summary>
public sealed class LoadingTask
{
    private bool m_IsReady;

    internal LoadingTask(bool isRequired) => IsRequired = isRequired;

    public bool IsRequired { get; }
    public bool IsReady => m_IsReady;

    public void ReportTaskCompleted() => m_IsReady = true;
}

/// <summary>
/// The boot sequence: from the loader scene it loads the late-loader scene, then the game scene, holding
/// the game scene back until the late-loader work is done (optional work only for so long), and hands over
/// to the logo fade once the game scene is active. Lives across scene loads until the fade is over.
/// </summary>
public class LoadingSceneController : Component
{
    /// <summary>The first frames of the program are left to the window to settle.</summary>
    public const int FirstWorkingFrame = 3;
    public const float LoadReadyProgress = 0.9f;

    private static readonly InstanceSlot<LoadingSceneController> s_Instance = new();

    public LoaderSettings? Settings;

    private SceneLoadOperation? m_SceneToLoad;
    private LoadingSceneStage m_CurrentStage = LoadingSceneStage.LoaderScene;
    private readonly List<LoadingTask> m_TasksToCompleteInLateLoader = new();
    private float m_LateLoaderElapsedTime;
    private bool m_Duplicate;

    public static LoadingSceneController? Instance => s_Instance.Value;

    public LoadingSceneStage CurrentStage => m_CurrentStage;
    public float LateLoaderElapsedTime => m_LateLoaderElapsedTime;
    internal IReadOnlyList<LoadingTask> Tasks => m_TasksToCompleteInLateLoader;

    /// <summary>A new task for the live loader to wait for, or none when the game scene started without a loader.</summary>
    public static LoadingTask? AddLateLoaderTask(bool isRequired)
    {
        var loader = s_Instance.Value;
        if (loader == null)
            return null;
        var task = new LoadingTask(isRequired);
        loader.m_TasksToCompleteInLateLoader.Add(task);
        return task;
    }

    protected override void OnCreated()
    {
        m_Duplicate = !s_Instance.Claim(this);
    }

    protected override void OnStart()
    {
        if (Settings == null)
            Log.Error("Settings cannot be null. Please select BasicLoaderSettings.");
    }

    protected override void OnDestroyed()
    {
        if (!m_Duplicate)
            s_Instance.Release(this);
    }

    protected override void OnUpdate()
    {
        if (Time.FrameCount < FirstWorkingFrame || Settings == null)
            return;
        switch (m_CurrentStage)
        {
            case LoadingSceneStage.LoaderScene:
                if (m_SceneToLoad == null)
                {
                    var load = SceneManager.LoadSceneAsync(Settings.LateLoaderSceneIndex);
                    load.AllowSceneActivation = true;
                    m_SceneToLoad = load;
                    load.Completed += _ =>
                    {
                        ChangeStageWithNotification(LoadingSceneStage.LateLoaderScene);
                        m_LateLoaderElapsedTime = 0f;
                        m_SceneToLoad = null;
                    };
                }
                break;
            case LoadingSceneStage.LateLoaderScene:
                if (m_SceneToLoad == null)
                {
                    var load = SceneManager.LoadSceneAsync(Settings.MainSceneIndex);
                    load.AllowSceneActivation = false;
                    m_SceneToLoad = load;
                    load.Completed += _ =>
                    {
                        ChangeStageWithNotification(LoadingSceneStage.FadingOut);
                        m_SceneToLoad = null;
                    };
                    return;
                }
                m_LateLoaderElapsedTime += Time.UnscaledDeltaTime;
                if (m_SceneToLoad.Progress < LoadReadyProgress)
                    return;
                foreach (var task in m_TasksToCompleteInLateLoader)
                {
                    if (task.IsReady)
                        continue;
                    if (task.IsRequired || m_LateLoaderElapsedTime < Settings.MaximumLateLoaderTime)
                        return;
                }
                m_SceneToLoad.AllowSceneActivation = true;
                break;
        }
    }

    public void ChangeStageWithNotification(LoadingSceneStage newStage)
    {
        m_CurrentStage = newStage;
        var listeners = new List<ILoaderInitializable>();
        GameObject.GetComponents(listeners);
        foreach (var listener in listeners)
            listener.OnLoadingStageChanged(newStage);
        if (newStage == LoadingSceneStage.Complete)
            GameObject.Destroy(GameObject);
    }
}
