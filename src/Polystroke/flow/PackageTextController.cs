/*
 * Copies the current package's name into its Text on every update, and offers the range-checked
 * package lookup that LockedController also uses.
 */
using Polystroke.Engine;
using Polystroke.Engine.UI;

namespace Polystroke.Flow;

/// <summary>The current package's name.</summary>
public class PackageTextController : Component
{
    private Text? m_Text;

    protected override void OnCreated() => m_Text = GetComponent<Text>();

    protected override void OnUpdate()
    {
        // Without a current package the old text stays; a null name empties it.
        if (m_Text != null && CurrentPackageOrNull() is { } package)
            m_Text.Value = package.PackageName ?? "";
    }

    internal static PackageSettings? CurrentPackageOrNull()
    {
        var levels = LevelManager.Instance;
        var packages = levels?.PackageList?.Packages;
        // As uint, -1 becomes huge, so one comparison rejects negative and too-large numbers.
        if (levels == null || packages == null || (uint)levels.CurrentPackageNumber >= (uint)packages.Count)
            return null;
        return packages[levels.CurrentPackageNumber];
    }
}
