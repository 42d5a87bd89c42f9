/*
 * Counts the finished levels at each rebuild of the page and puts the result in the title. Fill
 * hands title and buttons to TemporaryMenuView, while OnViewShown yields the base steps first and
 * then reports the package number.
 */
using System.Collections;
using System.Globalization;
using Polystroke.Services;

namespace Polystroke.Views.Temporary;

/// <summary>The package's diorama page: how many of its levels are finished, and the way to its levels.</summary>
public class TemporaryDioramaView : TemporaryMenuView
{
    public override ViewType GetViewType() => ViewType.DioramaView;

    public override IEnumerator OnViewShown()
    {
        yield return base.OnViewShown();
        AnalyticsManager.Instance?.ReportCustomEvent("DioramaView", ["package"],
            [(Levels?.CurrentPackageNumber ?? 0).ToString(CultureInfo.InvariantCulture)]);
    }

    protected override void Fill()
    {
        var levels = Levels;
        var list = levels?.LevelList?.Levels;
        // A completion time above zero marks a finished level; a missing list gives 0/0.
        int done = list == null || levels == null ? 0 : list.Count(l => levels.LevelCompletionTime(l) > 0);
        SetTitle($"Diorama  {done}/{list?.Count ?? 0}");
        SetBack(() => Events?.SwitchToChooseDioramaView());
        AddButton("Levels", () => Events?.SwitchToOtherViewFromButton(ViewType.LevelListView));
        AddButton("Back", () => Events?.SwitchToChooseDioramaView());
    }
}
