using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Models;
using Polystroke.Views;

namespace Polystroke.Flow;

/// <summary>The level timer: the running time while playing, the best time before any has run.</summary>
public class LevelTimeController : Component
{
    public Text? MyText;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var levels = LevelManager.Instance;
        if (MyText == null || levels == null)
            return;
        MyText.Value = LevelDetailsController.LevelTimeForUI(levels.LevelCompletionTimeForActiveLevel());
        var colour = MeshColoring.ActiveInstance?.TextColor ?? MyText.Color;
        MyText.Color = colour.WithAlpha(TimeOfLevelController.TimeHidden ? 0f : 1f);
    }
}
