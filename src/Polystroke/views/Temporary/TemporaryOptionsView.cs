using Polystroke.Services;

namespace Polystroke.Views.Temporary;

/// <summary>Music and vibration switches, and the ways back to the level, a restart and the level list.</summary>
public class TemporaryOptionsView : TemporaryMenuView
{
    public override ViewType GetViewType() => ViewType.OptionsView;

    protected override void Fill()
    {
        SetTitle("Options");
        SetBack(() => Events?.SwitchToLevelView());
        var audio = AudioManager.Instance;
        if (audio != null)
        {
            AddButton(audio.IsMusicEnabled ? "Music: on" : "Music: off", () =>
            {
                audio.IsMusicEnabled = !audio.IsMusicEnabled;
                audio.IsSoundEnabled = audio.IsMusicEnabled;
                Rebuild();
            });
            AddButton(audio.IsVibeEnabled ? "Vibration: on" : "Vibration: off", () =>
            {
                audio.IsVibeEnabled = !audio.IsVibeEnabled;
                Rebuild();
            });
        }
        AddButton("Back to the level", () => Events?.SwitchToLevelView());
        AddButton("Restart the level", () =>
        {
            Events?.SwitchToLevelView();
            Events?.RestartLevel();
        });
        AddButton("Level list", () => Events?.SwitchToLevelListView());
    }
}
