using Polystroke.Engine;
using Polystroke.Engine.UI;
using Polystroke.Models;
using Polystroke.Views;

namespace Polystroke.Flow;

/// <summary>The level timer: the running time while playing, the best time before any has run.</summary>
public class LevelTimeController : Component
{
    public Text? MyText;

    // The text changes once a second: formatting it only then keeps the frames between free of new strings.
    private int m_ShownSeconds = int.MinValue;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var levels = LevelManager.Instance;
        if (MyText == null || levels == null)
            return;
        int seconds = levels.LevelCompletionTimeForActiveLevel();
        if (seconds != m_ShownSeconds || MyText.Value.Length == 0)
        {
            m_ShownSeconds = seconds;
            MyText.Value = LevelDetailsController.LevelTimeForUI(seconds);
        }
        var colour = MeshColoring.ActiveInstance?.TextColor ?? MyText.Color;
        MyText.Color = colour.WithAlpha(TimeOfLevelController.TimeHidden ? 0f : 1f);
    }
}
