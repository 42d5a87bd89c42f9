/*
 * Turns the current package's levels into rows during Fill, which TemporaryMenuView runs at each
 * rebuild, so new times and locks appear when the page is shown again. Rows start a level through
 * LevelManager by its index in the list; the flag passed along tells Play (false) from View
 * (true).
 */
using Polystroke.Flow;

namespace Polystroke.Views.Temporary;

/// <summary>The levels of the current package with their times: play any open level, view a finished one's model.</summary>
public class TemporaryLevelListView : TemporaryMenuView
{
    public override ViewType GetViewType() => ViewType.LevelListView;

    protected override void Fill()
    {
        var levels = Levels;
        var package = PackageTextController.CurrentPackageOrNull();
        SetTitle(package?.PackageName ?? "Levels");
        SetBack(() => Events?.SwitchToChooseDioramaView());
        if (levels != null && levels.LevelList != null)
        {
            var list = levels.LevelList.Levels;
            for (int i = 0; i < list.Count; i++)
            {
                var level = list[i];
                // A copy for each turn, since the lambdas run after the loop has moved on.
                int number = i;
                int time = levels.LevelCompletionTime(level);
                bool open = !level.IsLockedByDependency;
                string label = $"Level {i + 1}   {LevelDetailsController.LevelTimeForUI(time)}" + (open ? "" : "   locked");
                // View needs a recorded time; it stays enabled even when Play is locked.
                if (time > 0)
                    AddRow("Play " + label, () => levels.StartLevelFromMenu(number, false), open, "View", () => levels.StartLevelFromMenu(number, true));
                else
                    AddButton("Play " + label, () => levels.StartLevelFromMenu(number, false), open);
            }
        }
        AddButton("Diorama", () => Events?.SwitchToDioramaView());
        AddButton("Back", () => Events?.SwitchToChooseDioramaView());
    }
}
