using Polystroke.Engine;
using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>
/// Which level of the current package the designer edits and which model it is drawn over: what the level and
/// model drop-downs talk to. A model chosen here is only a choice until the design is saved into the level.
/// </summary>
public class DesignerLevelSelection : Component
{
    private int m_CurrentLevelNumber = 1;

    /// <summary>The level to open at creation (the progression controller exists from then on).</summary>
    public LevelSettings? RequestedLevel;

    /// <summary>False when <see cref="RequestedLevel"/> could not be opened (it is in no package).</summary>
    public bool RequestedLevelFound { get; private set; } = true;

    protected override void OnCreated()
    {
        if (RequestedLevel != null)
            RequestedLevelFound = Select(RequestedLevel);
    }
    private Template? m_ChosenPrefab;
    private string? m_ChosenModelName;

    /// <summary>From 1, in the current package.</summary>
    public int CurrentLevelNumber => m_CurrentLevelNumber;

    public LevelSettings? CurrentLevel
    {
        get
        {
            var levels = LevelManager.Instance?.LevelList?.Levels;
            int index = m_CurrentLevelNumber - 1;
            return levels != null && (uint)index < (uint)levels.Count ? levels[index] : null;
        }
    }

    /// <summary>The model chosen for the level, or the level's own.</summary>
    public Template? CurrentPrefab => m_ChosenPrefab ?? CurrentLevel?.ShapePrefab;

    /// <summary>The name of <see cref="CurrentPrefab"/>'s model.</summary>
    public string? CurrentModelName => m_ChosenPrefab != null ? m_ChosenModelName : CurrentLevel?.ModelName;

    /// <summary>True while a model other than the level's own is chosen.</summary>
    public bool ModelChanged => m_ChosenPrefab != null && !ReferenceEquals(m_ChosenPrefab, CurrentLevel?.ShapePrefab);

    public void OnLevelIndexChanged(int index)
    {
        if (index + 1 == m_CurrentLevelNumber)
            return;
        m_CurrentLevelNumber = index + 1;
        m_ChosenPrefab = null;
        m_ChosenModelName = null;
    }

    /// <summary>Chooses a model for the current level (the model drop-down).</summary>
    public void OnShapePrefabChanged(Template? template) => OnShapePrefabChanged(template, template?.Name);

    public void OnShapePrefabChanged(Template? template, string? modelName)
    {
        if (template == null || ReferenceEquals(template, CurrentPrefab))
            return;
        m_ChosenPrefab = template;
        m_ChosenModelName = modelName;
    }

    /// <summary>Makes the chosen model the level's own (after a save) and forgets the choice.</summary>
    public void CommitModel(LevelSettings level)
    {
        if (m_ChosenPrefab == null)
            return;
        level.ShapePrefab = m_ChosenPrefab;
        level.ModelName = m_ChosenModelName;
        m_ChosenPrefab = null;
        m_ChosenModelName = null;
    }

    /// <summary>Opens <paramref name="level"/>: its package becomes the current one when it is in the catalogue's list.</summary>
    public bool Select(LevelSettings level)
    {
        var manager = LevelManager.Instance;
        var packages = manager?.PackageList?.Packages;
        if (manager == null || packages == null)
            return false;
        for (int p = 0; p < packages.Count; p++)
        {
            int index = packages[p].Levels.IndexOf(level);
            if (index < 0)
                continue;
            if (!ReferenceEquals(manager.LevelList, packages[p]))
                manager.SwitchToPackage(p);
            if (!ReferenceEquals(manager.LevelList, packages[p]))
                return false;
            m_CurrentLevelNumber = 0;
            OnLevelIndexChanged(index);
            return true;
        }
        return false;
    }
}
