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
    private int m_ShownHints = -1;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var levels = LevelManager.Instance;
        if (MyText == null || levels == null)
            return;
        int seconds = levels.LevelCompletionTimeForActiveLevel();
        // A running time shows the hints of this play, the best time those of the play that set it.
        int hints = levels.LevelTimeIsRunning ? HintLedger.Current(levels.CurrentLevel?.Identifier) : HintLedger.Best(levels.CurrentLevel?.Identifier);
        if (seconds != m_ShownSeconds || hints != m_ShownHints || MyText.Value.Length == 0)
        {
            m_ShownSeconds = seconds;
            m_ShownHints = hints;
            MyText.Value = HintLedger.MarkTime(LevelDetailsController.LevelTimeForUI(seconds), hints);
        }
        var colour = MeshColoring.ActiveInstance?.TextColor ?? MyText.Color;
        MyText.Color = colour.WithAlpha(TimeOfLevelController.TimeHidden ? 0f : 1f);
    }
}
