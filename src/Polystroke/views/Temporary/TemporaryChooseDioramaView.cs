/*
 * Builds the package buttons from LevelManager's lists whenever TemporaryMenuView calls Fill.
 * Pressing an open one first switches the current package, then moves to the level list, which
 * shows that package. Without a level manager or package list, Options and Credits remain.
 */
namespace Polystroke.Views.Temporary;

/// <summary>The package list: open packages lead to their level list; options and credits below.</summary>
public class TemporaryChooseDioramaView : TemporaryMenuView
{
    public override ViewType GetViewType() => ViewType.ChooseDioramaView;

    protected override void Fill()
    {
        SetTitle("Packages");
        var levels = Levels;
        var packages = levels?.PackageList?.Packages;
        if (levels != null && packages != null)
        {
            int count = Math.Min(packages.Count, levels.EnabledPackagesCount);
            for (int i = 0; i < count; i++)
            {
                var package = packages[i];
                // The lambda keeps this copy; the loop variable is shared and would have reached
                // count by the time of a click.
                int number = i;
                bool open = levels.IsPackageUnlocked(package);
                // A locked label adds the progress: 12 levels unlocked of 20 required reads 12/20.
                string label = open
                    ? package.PackageName ?? package.Name
                    : $"{package.PackageName ?? package.Name}  {levels.UnlockedLevelsCount}/{package.RequiredLevels}";
                AddButton(label, () =>
                {
                    levels.SwitchToPackage(number);
                    Events?.SwitchToOtherViewFromButton(ViewType.LevelListView);
                }, open);
            }
        }
        AddButton("Options", () => Events?.SwitchToOptionsView());
        AddButton("Credits", () => Events?.SwitchToCreditsView());
    }
}
