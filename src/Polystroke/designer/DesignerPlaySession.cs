using Polystroke.Engine;
using Polystroke.Flow;
using Polystroke.Scenes;

namespace Polystroke.Designer;

/// <summary>
/// A level played away from the level list: the level being designed (back to the designer when it ends) or a
/// level code pasted in the options (back to the level the player was on). Every load of the game scene during
/// the session gets a watcher that ends it; restarts after a failure are loads of their own.
/// </summary>
public static class DesignerPlaySession
{
    /// <summary>Real seconds after a completed level before the way back is taken (the picture uncovers first).</summary>
    public const float ReturnDelay = 3.5f;

    private static readonly HostLocal<LevelSettings?> s_Level = new(null);
    private static readonly HostLocal<bool> s_ToDesigner = new(false);
    private static readonly HostLocal<int> s_PreviousPackage = new(0);
    private static readonly HostLocal<int> s_PreviousLevel = new(0);

    public static bool Active => s_Level.Value != null;
    public static LevelSettings? Level => s_Level.Value;
    public static bool ReturnsToDesigner => s_ToDesigner.Value;

    internal static void Reset()
    {
        s_Level.Value = null;
        s_ToDesigner.Value = false;
    }

    /// <summary>Plays a catalogue level in the game scene from the designer.</summary>
    public static bool PlayFromDesigner(LevelSettings level)
    {
        var manager = LevelManager.Instance;
        var packages = manager?.PackageList?.Packages;
        if (manager == null || packages == null || !DesignerScene.IsRegistered)
            return false;
        int package = packages.FindIndex(p => p.Levels.Contains(level));
        if (package < 0)
            return false;
        manager.SwitchToPackage(package);
        int index = manager.LevelList?.Levels.IndexOf(level) ?? -1;
        if (index < 0)
            return false;
        s_Level.Value = level;
        s_ToDesigner.Value = true;
        // Chooses the level as the level list does; its reload of the active scene (the designer) gives way to
        // the game scene's, the load asked for last in a frame being the one carried out.
        manager.StartLevelFromMenu(index, false);
        SceneManager.LoadScene(DesignerScene.GameSceneIndex);
        return true;
    }

    /// <summary>Plays a level decoded from a level code (not in any package), from the game scene.</summary>
    public static void PlayCode(LevelSettings level)
    {
        var manager = LevelManager.Instance;
        if (manager == null)
            return;
        if (!Active)
        {
            s_PreviousPackage.Value = manager.CurrentPackageNumber;
            s_PreviousLevel.Value = manager.CurrentLevelNumber;
        }
        s_Level.Value = level;
        s_ToDesigner.Value = false;
        manager.CurrentLevel = level;
        manager.StartLevelFromMenu(0, false);
        SceneManager.LoadScene(DesignerScene.GameSceneIndex);
    }

    /// <summary>Ends the session: back to the designer on its level, or to the level the player was on.</summary>
    public static void Return()
    {
        var level = s_Level.Value;
        bool toDesigner = s_ToDesigner.Value;
        Reset();
        if (level == null)
            return;
        if (toDesigner)
        {
            DesignerScene.Open(level);
            return;
        }
        var manager = LevelManager.Instance;
        if (manager == null)
            return;
        manager.SwitchToPackage(s_PreviousPackage.Value);
        manager.StartLevelFromMenu(s_PreviousLevel.Value, false);
    }

    /// <summary>Called after every scene load: a game scene of the session gets its watcher.</summary>
    internal static void OnSceneLoaded(int sceneIndex)
    {
        if (sceneIndex != DesignerScene.GameSceneIndex)
            return;
        if (s_Level.Value != null)
        {
            var obj = new GameObject("Designer play watcher");
            obj.AddComponent<DesignerPlayWatcher>();
        }
        DesignerOptionsKeys.AttachToOptionsView();
    }
}

/// <summary>Ends the session a while after the level is completed.</summary>
public class DesignerPlayWatcher : Component
{
    private float m_SinceSuccess = -1f;

    protected override void OnUpdate()
    {
        if (!DesignerPlaySession.Active)
            return;
        // The player went on to another level (from the menus): the session is over, without a way back.
        var current = LevelManager.Instance?.CurrentLevel;
        if (current != null && !ReferenceEquals(current, DesignerPlaySession.Level))
        {
            DesignerPlaySession.Reset();
            return;
        }
        if (EventsDispatcher.ActiveInstance?.IsFinishedWithSuccess != true)
            return;
        if (m_SinceSuccess < 0f)
            m_SinceSuccess = 0f;
        m_SinceSuccess += Time.UnscaledDeltaTime;
        if (m_SinceSuccess >= DesignerPlaySession.ReturnDelay)
        {
            m_SinceSuccess = float.NegativeInfinity;
            DesignerPlaySession.Return();
        }
    }
}
