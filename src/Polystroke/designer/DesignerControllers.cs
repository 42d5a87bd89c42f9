/*
 * Keeps the designer's statistics text, Recompute button and three drop-downs in step with the
 * work area and the current selection by polling in OnUpdate. A pick in a drop-down goes out
 * through its listener to DesignerLevelSelection, or for packages first to LevelManager. The
 * selection can also change elsewhere, so each drop-down compares itself with it every frame and
 * corrects its value without passing that on as a new pick. None of these classes loads a level or
 * model itself; DesignerManager notices the changed selection and does that.
 */
using System.Diagnostics;
using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Flow;

namespace Polystroke.Designer;

/// <summary>"Edges: N" and "Vertices: M" of the work area, every frame.</summary>
public class StatsTextController : Component
{
    private Text? m_Text;

    protected override void OnCreated() => m_Text = GetComponent<Text>();

    protected override void OnUpdate()
    {
        var area = DesignerManager.Instance?.WorkArea ?? DesignerWorkArea.ActiveInstance;
        if (m_Text == null || area == null)
            return;
        string value = "Edges: " + area.EdgeCount + "\nVertices: " + area.VertexCount;
        // The string is built every frame but assigned only when it differs, so an unchanged text
        // is not set again.
        if (m_Text.Value != value)
            m_Text.Value = value;
    }
}

/// <summary>The Recompute button can be pressed exactly while the work area's last check was incomplete.</summary>
public class RecomputeButtonController : Component
{
    private Button? m_Button;

    protected override void OnCreated() => m_Button = GetComponent<Button>();

    protected override void OnUpdate()
    {
        var area = DesignerManager.Instance?.WorkArea ?? DesignerWorkArea.ActiveInstance;
        // Without a work area the button keeps its last state.
        if (m_Button != null && area != null)
            m_Button.Interactable = !area.FullCalculationComplete;
    }
}

/// <summary>The levels of the current package, "1:M001" and so on; choosing one opens it in the designer.</summary>
public class LevelDropdownController : Component
{
    public DesignerLevelSelection? ShapeEditor;
    private Dropdown? m_Dropdown;
    private PackageSettings? m_ListedPackage;
    /// <summary>
    /// No list has -1 entries, so the comparison in OnUpdate reports a change until a list has been
    /// filled.
    /// </summary>
    private int m_ListedCount = -1;

    protected override void OnCreated() => m_Dropdown = GetComponent<Dropdown>();

    public void RefreshLevelList()
    {
        if (m_Dropdown == null)
            return;
        m_Dropdown.ClearOptions();
        var levels = LevelManager.Instance?.LevelList?.Levels ?? [];
        var options = new List<string>(levels.Count);
        for (int i = 0; i < levels.Count; i++)
            options.Add((i + 1) + ":" + (levels[i].Identifier ?? levels[i].Name));
        m_Dropdown.AddOptions(options);
        // Package and count are remembered together: the reference reveals a switch of package,
        // the count a level added to the same one, as NewLevel does.
        m_ListedPackage = LevelManager.Instance?.LevelList;
        m_ListedCount = levels.Count;
    }

    protected override void OnStart()
    {
        if (m_Dropdown == null || ShapeEditor == null)
            return;
        RefreshLevelList();
        m_Dropdown.OnValueChanged.AddListener(ShapeEditor.OnLevelIndexChanged);
        // The level the designer was opened on stays chosen.
        int current = Math.Max(0, ShapeEditor.CurrentLevelNumber - 1);
        m_Dropdown.SetValueWithoutNotify(current);
        // Normally returns at once, because the number already matches and a chosen model must not
        // be dropped. It takes effect only when Math.Max raised a number below 1, which then
        // becomes level 1.
        ShapeEditor.OnLevelIndexChanged(current);
    }

    protected override void OnUpdate()
    {
        if (m_Dropdown == null || ShapeEditor == null)
            return;
        var package = LevelManager.Instance?.LevelList;
        bool listChanged = !ReferenceEquals(package, m_ListedPackage) || (package?.Levels.Count ?? 0) != m_ListedCount;
        // The drop-down counts from 0 and the level number from 1, so level 3 matches value 2.
        if (!listChanged && ShapeEditor.CurrentLevelNumber == m_Dropdown.Value + 1)
            return;
        // The listener is off during the rebuild, so a value change caused by clearing or
        // refilling the options cannot switch the level. It is back on before Value is set, which
        // does no harm: OnLevelIndexChanged ignores the number that is already current.
        m_Dropdown.OnValueChanged.RemoveListener(ShapeEditor.OnLevelIndexChanged);
        RefreshLevelList();
        m_Dropdown.OnValueChanged.AddListener(ShapeEditor.OnLevelIndexChanged);
        m_Dropdown.Value = ShapeEditor.CurrentLevelNumber - 1;
    }
}

/// <summary>Every model of the catalogue; choosing one draws the design over it.</summary>
public class ShapePrefabDropdownController : Component
{
    public DesignerLevelSelection? ShapeEditor;
    private Dropdown? m_Dropdown;
    /// <summary>
    /// Runs parallel to m_Names and to the drop-down's options: one index addresses all three, so
    /// they must be filled in the same order.
    /// </summary>
    private readonly List<Template> m_LoadedPrefabs = [];
    private readonly List<string> m_Names = [];

    public IReadOnlyList<Template> LoadedPrefabs => m_LoadedPrefabs;

    protected override void OnCreated() => m_Dropdown = GetComponent<Dropdown>();

    /// <summary>Fills the list from the designer's models (every model of the catalogue).</summary>
    public void RefreshPrefabsList()
    {
        // The lists are filled before the drop-down is checked, so LoadedPrefabs is valid even
        // without one. The manager collects its models in OnCreated and must exist by now, or the
        // list stays empty.
        m_LoadedPrefabs.Clear();
        m_Names.Clear();
        foreach (var (name, template) in DesignerManager.Instance?.Models ?? [])
        {
            m_Names.Add(name);
            m_LoadedPrefabs.Add(template);
        }
        if (m_Dropdown == null)
            return;
        m_Dropdown.ClearOptions();
        m_Dropdown.AddOptions(m_Names);
    }

    protected override void OnStart()
    {
        RefreshPrefabsList();
        m_Dropdown?.OnValueChanged.AddListener(OnShapePrefabChanged);
    }

    public void OnShapePrefabChanged(int index)
    {
        // The unsigned comparison also rejects negative indices: -1 becomes 4294967295, which is
        // beyond any list.
        if (ShapeEditor != null && (uint)index < (uint)m_LoadedPrefabs.Count)
            ShapeEditor.OnShapePrefabChanged(m_LoadedPrefabs[index], m_Names[index]);
    }

    protected override void OnUpdate()
    {
        if (m_Dropdown == null || ShapeEditor == null || m_LoadedPrefabs.Count == 0)
            return;
        var current = ShapeEditor.CurrentPrefab;
        int selected = m_Dropdown.Value;
        if (selected < m_LoadedPrefabs.Count && ReferenceEquals(m_LoadedPrefabs[selected], current))
            return;
        // The current model may be missing from the list, or there may be none. The drop-down then
        // keeps its old entry, and an attached debugger stops if a model was set but not found.
        int index = current == null ? -1 : m_LoadedPrefabs.IndexOf(current);
        if (index < 0)
        {
            if (current != null && Debugger.IsAttached)
                Debugger.Break();
            return;
        }
        // With the listener off, following the selection is not reported back as the author's
        // choice of a model.
        m_Dropdown.OnValueChanged.RemoveListener(OnShapePrefabChanged);
        m_Dropdown.Value = index;
        m_Dropdown.OnValueChanged.AddListener(OnShapePrefabChanged);
    }
}

/// <summary>The packages of the catalogue; choosing one lists its levels and opens its first.</summary>
public class PackageDropdownController : Component
{
    public DesignerLevelSelection? ShapeEditor;
    private Dropdown? m_Dropdown;

    protected override void OnCreated() => m_Dropdown = GetComponent<Dropdown>();

    protected override void OnStart()
    {
        if (m_Dropdown == null)
            return;
        var packages = LevelManager.Instance?.PackageList?.Packages ?? [];
        m_Dropdown.ClearOptions();
        m_Dropdown.AddOptions(packages.Select(p => p.PackageName ?? p.Name));
        // Set silently and before the listener is attached, so showing the current package does
        // not switch to it and open its first level.
        m_Dropdown.SetValueWithoutNotify(LevelManager.Instance?.CurrentPackageNumber ?? 0);
        m_Dropdown.OnValueChanged.AddListener(OnPackageChanged);
    }

    public void OnPackageChanged(int index)
    {
        var manager = LevelManager.Instance;
        if (manager == null || ShapeEditor == null)
            return;
        manager.SwitchToPackage(index);
        // The level list is read again after the switch. Without this selection the old number
        // would carry over, and level 5 of one package would become level 5 of the next. An empty
        // package selects nothing.
        if (manager.LevelList?.Levels.Count > 0)
            ShapeEditor.Select(manager.LevelList.Levels[0]);
    }

    protected override void OnUpdate()
    {
        var manager = LevelManager.Instance;
        // The package can change without this drop-down, for instance when Select opens a level
        // from another one. A notifying change here would run OnPackageChanged and replace that
        // level with the package's first.
        if (m_Dropdown != null && manager != null && m_Dropdown.Value != manager.CurrentPackageNumber)
            m_Dropdown.SetValueWithoutNotify(manager.CurrentPackageNumber);
    }
}
