/*
 * Separates asking for a scene from switching to it. Requests only note the index, and
 * ProcessSceneLoads carries them out near the frame's end through LoadSceneNow, which may also be
 * called directly. A later plain request replaces an earlier one, while asynchronous requests
 * queue in order. Exceptions from a scene's Build or from SceneLoaded handlers are reported, and
 * the load runs on to its end.
 */
namespace Polystroke.Engine;

// Scene bookkeeping of the host: registered scenes, the active one, synchronous and asynchronous loads.
public sealed partial class EngineHost
{
    private readonly Dictionary<int, SceneDefinition> m_Scenes = new();
    private int m_ActiveScene = -1;
    private int? m_BuildingScene;
    private int m_PendingLoad = -1;
    private readonly List<SceneLoadOperation> m_AsyncLoads = new();

    public event Action<int>? SceneLoaded;
    public int ActiveSceneIndex => m_ActiveScene;
    public string ActiveSceneName => m_Scenes.TryGetValue(m_ActiveScene, out var s) ? s.Name : "";
    internal int SceneForNewObjects => m_BuildingScene ?? m_ActiveScene;
    public bool IsSceneRegistered(int buildIndex) => m_Scenes.ContainsKey(buildIndex);

    public void RegisterScene(int buildIndex, SceneDefinition scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        m_Scenes[buildIndex] = scene;
    }

    private bool CheckScene(int buildIndex)
    {
        if (m_Scenes.ContainsKey(buildIndex))
            return true;
        Log.Error($"Scene {buildIndex} is not registered; the load is ignored.");
        return false;
    }

    public void RequestSceneLoad(int buildIndex)
    {
        if (CheckScene(buildIndex))
            m_PendingLoad = buildIndex;
    }

    public SceneLoadOperation RequestSceneLoadAsync(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex, FrameCount);
        if (!CheckScene(buildIndex))
        {
            op.Complete();
            return op;
        }
        m_AsyncLoads.Add(op);
        return op;
    }

    private void ProcessSceneLoads()
    {
        if (m_PendingLoad >= 0)
        {
            int index = m_PendingLoad;
            // Cleared before the load, so a request made while loading survives until the next
            // call.
            m_PendingLoad = -1;
            LoadSceneNow(index);
        }
        // One activation per frame; loads behind it stay at 0.9 until their turn.
        for (int i = 0; i < m_AsyncLoads.Count; i++)
        {
            var op = m_AsyncLoads[i];
            if (op.Progress < 0.9f)
                op.Progress = 0.9f;
            // Only the head of the queue can activate, so an operation with AllowSceneActivation
            // false holds back those behind it.
            if (i == 0 && op.AllowSceneActivation)
            {
                m_AsyncLoads.RemoveAt(0);
                i--;
                LoadSceneNow(op.BuildIndex);
                try { op.Complete(); }
                catch (Exception ex) { ReportException(ex, "SceneLoadOperation.Completed"); }
            }
        }
    }

    public void LoadSceneNow(int buildIndex)
    {
        if (!CheckScene(buildIndex))
            return;
        // While the depth is above zero, ThrowPendingErrorOutsideFrame stays quiet, so errors from
        // nested operations surface after the load has finished. A counter lets loads nest.
        m_SceneLoadDepth++;
        try
        {
            LoadSceneCore(buildIndex);
        }
        finally
        {
            m_SceneLoadDepth--;
        }
        if (!m_InFrame)
        {
            CompactLive();
            ThrowPendingErrorOutsideFrame();
        }
    }

    private void LoadSceneCore(int buildIndex)
    {
        foreach (var root in m_Roots.ToArray())
            if (root.m_Scene != DontDestroyOnLoadScene)
                DestroyObjectNow(root);
        // Set after the old roots are gone, so their OnDestroyed still sees the previous index.
        m_ActiveScene = buildIndex;
        m_BuildingScene = buildIndex;
        try
        {
            using (BuildScope())
            {
                // Caught inside the scope, so components built before a failure still get their
                // callbacks when it closes.
                try { m_Scenes[buildIndex].Build(); }
                catch (Exception ex) { ReportException(ex, $"building scene {buildIndex}"); }
            }
        }
        finally
        {
            m_BuildingScene = null;
        }
        try { SceneLoaded?.Invoke(buildIndex); }
        catch (Exception ex) { ReportException(ex, "SceneLoaded"); }
        // Carries out destructions queued during the load before it returns, even when no frame is
        // running.
        ProcessDestroyQueue();
    }
}
